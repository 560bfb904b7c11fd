using System.Runtime.InteropServices;

namespace Vitrine;

/// <summary>
/// What the store may open. A named pipe, a device or a directory where a file belongs would
/// block or fail every read, so only regular files are opened; anything else is skipped and
/// logged once per path and run.
/// </summary>
public static partial class StoreFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    private static bool s_statxMissing;
    private static bool s_readdirMissing;

    // Directory entry types as readdir reports them.
    private const byte EntryUnknown = 0;
    private const byte EntryDirectory = 4;
    private const byte EntryRegular = 8;
    private const byte EntryLink = 10;

    // glibc's and musl's dirent on 64-bit Linux: inode, offset, record length, type, then the name.
    private const int EntryTypeOffset = 18;
    private const int EntryNameOffset = 19;

    /// <summary>
    /// The names of the readable files directly inside a directory, unsorted; hidden names (a write
    /// in progress) left out. The directory's entries carry each file's type, so a large image
    /// directory is listed without asking the file system about every file. Null when the
    /// directory cannot be read.
    /// </summary>
    public static List<string>? FileNames(string dirPath, Log? log = null)
    {
        if (OperatingSystem.IsLinux() && Environment.Is64BitProcess && !s_readdirMissing)
        {
            try
            {
                return EntryNames(dirPath, log);
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                s_readdirMissing = true;
            }
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(dirPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Skip(dirPath, ex.Message, log);
            return null;
        }
        var names = new List<string>(files.Length);
        foreach (var f in files)
        {
            string name = Path.GetFileName(f);
            if (!name.StartsWith('.') && CanRead(f, log))
            {
                names.Add(name);
            }
        }
        return names;
    }

    /// <summary>
    /// The hidden names (leading dot: writes in progress) directly inside a directory, without
    /// making a text of every other name; null when the platform cannot list them this way.
    /// </summary>
    public static List<string>? HiddenNames(string dirPath, Log? log = null)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || s_readdirMissing)
        {
            return null;
        }
        try
        {
            return EntryNames(dirPath, log, hidden: true) ?? [];
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            s_readdirMissing = true;
            return null;
        }
    }

    private static unsafe List<string>? EntryNames(string dirPath, Log? log, bool hidden = false)
    {
        nint dir = OpenDir(dirPath);
        if (dir == 0)
        {
            if (Directory.Exists(dirPath))
            {
                Skip(dirPath, "the directory cannot be read", log);
            }
            return null;
        }
        var names = new List<string>();
        try
        {
            string prefix = dirPath.EndsWith('/') ? dirPath : dirPath + "/";
            for (byte* entry = ReadDir(dir); entry != null; entry = ReadDir(dir))
            {
                byte* name = entry + EntryNameOffset;
                byte type = entry[EntryTypeOffset];
                if (hidden)
                {
                    if (name[0] == (byte)'.' && type != EntryDirectory)
                    {
                        names.Add(System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)name)!);
                    }
                    continue;
                }
                if (name[0] == (byte)'.')
                {
                    continue;
                }
                if (type == EntryDirectory)
                {
                    continue;
                }
                string text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)name)!;
                if (type == EntryRegular)
                {
                    names.Add(text);
                }
                else if (type is EntryUnknown or EntryLink)
                {
                    // A link counts by what it leads to; a file system that gives no types is asked per file.
                    string path = prefix + text;
                    if (!Directory.Exists(path) && CanRead(path, log))
                    {
                        names.Add(text);
                    }
                }
                else
                {
                    Skip(prefix + text, "not a regular file", log);
                }
            }
        }
        finally
        {
            _ = CloseDir(dir);
        }
        return names;
    }

    /// <summary>Forgets which paths were reported, so a new app build logs them again.</summary>
    public static void ResetReports()
    {
        lock (s_reported)
        {
            s_reported.Clear();
        }
    }

    /// <summary>True when a regular file exists at the path (a link counts by what it leads to).</summary>
    public static bool IsRegular(string path)
    {
        // One call per file: image directories are listed with this check on every grid fill.
        if (OperatingSystem.IsLinux() && !s_statxMissing)
        {
            try
            {
                return FileType(path) == RegularType;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                s_statxMissing = true;
            }
        }
        // Pipes and devices report no length: an empty file reads as empty without opening it.
        return File.Exists(path) && new FileInfo(path).Length > 0;
    }

    /// <summary>
    /// True when the path can be read as a store file. A missing path is false and silent;
    /// anything that is not a regular file is false and logged as skipped (when a log is given).
    /// </summary>
    public static bool CanRead(string path, Log? log)
    {
        if (IsRegular(path))
        {
            return true;
        }
        if (File.Exists(path) && !OperatingSystem.IsLinux() && new FileInfo(path).Length == 0)
        {
            // Without a file-type check an empty file and a pipe look alike; both read as empty.
            return false;
        }
        if (File.Exists(path) || Directory.Exists(path))
        {
            Skip(path, Directory.Exists(path) ? "a directory stands where a file belongs" : "not a regular file", log);
        }
        return false;
    }

    /// <summary>Logs, once per path, that something of the store was left out and why.</summary>
    public static void Skip(string what, string reason, Log? log)
    {
        if (log == null)
        {
            return;
        }
        lock (s_reported)
        {
            if (!s_reported.Add(what + "\n" + reason))
            {
                return;
            }
        }
        log.Warning($"Skipped in the store: {what} ({reason})");
    }

    private static unsafe int? FileType(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
        {
            return null;
        }
        return *(ushort*)(buffer + ModeOffset) & TypeMask;
    }

    [LibraryImport("libc", EntryPoint = "opendir", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDir(string path);

    [LibraryImport("libc", EntryPoint = "readdir")]
    private static unsafe partial byte* ReadDir(nint dir);

    [LibraryImport("libc", EntryPoint = "closedir")]
    private static partial int CloseDir(nint dir);

    // statx's record has one layout on every Linux architecture, unlike stat's.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
