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
    /// anything that is not a regular file is false and logged as skipped.
    /// </summary>
    public static bool CanRead(string path)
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
            Skip(path, Directory.Exists(path) ? "a directory stands where a file belongs" : "not a regular file");
        }
        return false;
    }

    /// <summary>Logs, once per path, that something of the store was left out and why.</summary>
    public static void Skip(string what, string reason)
    {
        lock (s_reported)
        {
            if (!s_reported.Add(what + "\n" + reason))
            {
                return;
            }
        }
        Log.Warning($"Skipped in the store: {what} ({reason})");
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

    // statx's record has one layout on every Linux architecture, unlike stat's.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
