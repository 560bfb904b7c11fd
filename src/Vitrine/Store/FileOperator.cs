using System.Text;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Creates the store's directories and files and reads and writes its line files: UTF-8
/// without BOM, one entry per line, every entry ended by "\n". Whole-file writes go through a
/// temporary file so a crash never leaves a truncated list.
/// </summary>
public sealed class FileOperator : AppComponent
{

    private static readonly char[] s_lineEnds = ['\n', '\r'];
    private static readonly UTF8Encoding s_utf8 = new(false);

    public override void Awake()
    {
        Parts.Log.Info("Start-up: the store's line files ready to be read");
    }

    // ---- line files ----

    /// <summary>The entries of a line file; something other than a regular file there reads as empty (and is logged, given a log).</summary>
    public static List<string> FileRead(string filePath, Log? log = null)
    {
        if (!Readable(filePath, log))
        {
            return new List<string>();
        }
        string text = File.ReadAllText(filePath, s_utf8);
        return text.Split(s_lineEnds, StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>
    /// True for a regular file; false (logged) for a pipe, device or directory in its place. A
    /// missing file is left to the reader, which reports it as missing.
    /// </summary>
    private static bool Readable(string filePath, Log? log) =>
        !(File.Exists(filePath) || Directory.Exists(filePath)) || StoreFile.CanRead(filePath, log);

    /// <summary>
    /// The addresses a registry file lists. A line that is not a canonical Terra address (a
    /// path, a fragment, a mistyped or upper-case spelling) would be sent to a node or build a
    /// path no typed address could: it is skipped and logged. A missing file lists nothing.
    /// </summary>
    public List<string> AddressRead(string filePath)
    {
        if (!File.Exists(filePath) && !Directory.Exists(filePath))
        {
            return new List<string>();
        }
        var list = new List<string>();
        foreach (var line in FileRead(filePath, Parts.Log))
        {
            if (AddressRule.IsTerraAddress(line))
            {
                list.Add(line);
            }
            else
            {
                StoreFile.Skip(filePath, "not an address: " + line, Parts.Log);
            }
        }
        return list;
    }

    public static void FileWrite(string text, string filePath)
    {
        var list = FileRead(filePath);
        if (!list.Contains(text))
        {
            list.Add(text);
        }
        WriteLines(list, filePath);
    }

    public static void FileOverWrite(IEnumerable<string> textList, string filePath) => WriteLines(textList, filePath);

    public static void RemoveLine(string filePath, string lineToRemove)
    {
        var lines = ReadAllLinesKeepingEmpty(filePath);
        RemoveLineFromArray(lines, lineToRemove);
        WriteLines(lines, filePath);
    }

    public static string?[] RemoveLineFromArray(string?[] lines, string lineToRemove)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i] == lineToRemove)
            {
                lines[i] = null;
                break;
            }
        }
        return lines;
    }

    public static string[] RemoveLinesFromArray(IEnumerable<string> lines, IEnumerable<string> linesToRemove)
    {
        var list = lines.ToList();
        foreach (var r in linesToRemove)
        {
            list.RemoveAll(l => l == r);
        }
        return list.ToArray();
    }

    public static void FileDelete(string filePath)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }
    }

    public void DirectoryDelete(string dirPath)
    {
        if (Directory.Exists(dirPath))
        {
            Directory.Delete(dirPath, recursive: false);
        }
        else
        {
            Parts.Log.Warning("The directory does not exist: " + dirPath);
        }
    }

    /// <summary>Empties a directory and keeps it; what cannot be deleted is logged, one line each.</summary>
    public void TargetDirectoryDelete(string targetDirectoryPath)
    {
        if (!Directory.Exists(targetDirectoryPath))
        {
            Parts.Log.Warning("The directory to empty does not exist: " + targetDirectoryPath);
            return;
        }
        foreach (var (path, reason) in EmptyDirectory(targetDirectoryPath))
        {
            Parts.Log.Warning($"Could not delete {path}: {reason}");
        }
        Parts.Log.Info("Emptied the directory " + targetDirectoryPath);
    }

    /// <summary>
    /// Deletes everything inside a directory (links are removed, never followed) and returns what
    /// could not be deleted, with the reason. A missing directory is already empty.
    /// </summary>
    public static List<(string Path, string Reason)> EmptyDirectory(string dir)
    {
        var left = new List<(string, string)>();
        if (!Directory.Exists(dir))
        {
            return left;
        }
        foreach (var entry in SafeList(() => Directory.GetFileSystemEntries(dir)))
        {
            try
            {
                var info = new FileInfo(entry);
                if (Directory.Exists(entry) && info.LinkTarget == null)
                {
                    left.AddRange(EmptyDirectory(entry));
                    Directory.Delete(entry);
                }
                else
                {
                    File.Delete(entry);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                left.Add((entry, ex.Message));
            }
        }
        return left;
    }

    /// <summary>Resets all data: empties the store, clears the current owner and the screen, makes the empty tree.</summary>
    public void AllFileDelete()
    {
        TargetDirectoryDelete(Parts.StorePaths.MainDirPath());
        Parts.StorePaths.Listing.Clear();
        Parts.Owner.Set("");
        Parts.SquareGrid.GridClear();
        Parts.Buttons.HideAll();
        MakeNeedFile();
    }

    public void MakeDir(string dirPath)
    {
        if (Directory.Exists(dirPath))
        {
            return;
        }
        if (File.Exists(dirPath.TrimEnd('/')))
        {
            // Something else holds the name: it is left alone and the directory stays missing.
            StoreFile.Skip(dirPath, "a file stands where a directory belongs", Parts.Log);
            return;
        }
        Directory.CreateDirectory(dirPath);
        Parts.Log.Info(dirPath + " was created");
    }

    public void MakeFile(string filePath)
    {
        string main = Parts.StorePaths.MainDirPath();
        if (!Directory.Exists(main))
        {
            Directory.CreateDirectory(main);
            Parts.Log.Info(main + " was created");
        }
        if (File.Exists(filePath))
        {
            return;
        }
        if (Directory.Exists(filePath))
        {
            StoreFile.Skip(filePath, "a directory stands where a file belongs", Parts.Log);
            return;
        }
        // FileMode.CreateNew never truncates a file that appeared meanwhile.
        try
        {
            using (new FileStream(filePath, FileMode.CreateNew, FileAccess.Write))
            {
            }
        }
        catch (IOException) when (File.Exists(filePath))
        {
            return;
        }
        Parts.Log.Info(filePath + " was created");
    }

    // ---- the fixed tree ----

    public void MakeNeedFile()
    {
        MakeNextUrlDir();
        MakeLastTransactionDir();
        MakeContractsDir();
        MakeOwnersDir();
        MakeInactiveContractDir();
        MakeAllContractsFile();
        MakeAllOwnersFile();
        MakeAllInactiveContractsFile();
        MakeAllLastTransactionFilePath();
    }

    /// <summary>
    /// Mends what an interrupted or damaged run leaves behind: removes hidden temporary files of
    /// unfinished writes and re-creates the image directory and lists of every registered entry.
    /// </summary>
    public void RepairStore()
    {
        // The line files first, at once; the image directories, with their thousands of files, on a worker.
        RemoveTemporaryFiles(Parts.StorePaths.MainDirPath(), depth: 1);
        string contracts = Parts.StorePaths.ContractsDirPath();
        // Files written after this moment belong to this run's writes in progress, not to an earlier run.
        var started = TimeProvider.System.GetUtcNow().UtcDateTime;
        Host.Jobs.Run(_ =>
        {
            foreach (var d in SafeList(() => Directory.GetDirectories(contracts)))
            {
                if (new DirectoryInfo(d).LinkTarget == null)
                {
                    RemoveTemporaryFiles(d, depth: 1, olderThan: started);
                }
            }
        });
        foreach (var contract in Parts.CollectionRegistry.ContractAddressList())
        {
            MakeContractDir(contract);
        }
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            MakeOwnerFile(owner);
        }
    }

    private void RemoveTemporaryFiles(string dir, int depth, DateTime? olderThan = null)
    {
        if (!Directory.Exists(dir))
        {
            return;
        }
        // An image directory holds many thousands of files: only its hidden names are made into texts.
        string prefix = dir.EndsWith('/') ? dir : dir + "/";
        var candidates = StoreFile.HiddenNames(dir, Parts.Log)?.Select(n => prefix + n).ToArray() ?? SafeList(() => Directory.GetFiles(dir));
        foreach (var f in candidates)
        {
            if (AtomicFile.IsTemporaryName(Path.GetFileName(f)) && (olderThan is not { } limit || File.GetLastWriteTimeUtc(f) < limit))
            {
                try
                {
                    File.Delete(f);
                    Parts.Log.Info("Removed an unfinished write: " + f);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    StoreFile.Skip(f, ex.Message, Parts.Log);
                }
            }
        }
        if (depth > 0)
        {
            foreach (var d in SafeList(() => Directory.GetDirectories(dir)))
            {
                // A link could lead out of the store.
                if (new DirectoryInfo(d).LinkTarget == null)
                {
                    RemoveTemporaryFiles(d, depth - 1, olderThan);
                }
            }
        }
    }

    public void MakeNextUrlDir() => MakeDir(Parts.StorePaths.NextUrlDirPath());

    public void MakeLastTransactionDir() => MakeDir(Parts.StorePaths.LastTransactionDirPath());

    public void MakeContractsDir() => MakeDir(Parts.StorePaths.ContractsDirPath());

    public void MakeOwnersDir() => MakeDir(Parts.StorePaths.OwnersDirPath());

    public void MakeInactiveContractDir() => MakeDir(Parts.StorePaths.InactiveContractDirPath());

    public void MakeAllContractsFile() => MakeFile(Parts.StorePaths.AllContractFilePath());

    public void MakeAllOwnersFile() => MakeFile(Parts.StorePaths.AllOwnerFilePath());

    public void MakeAllInactiveContractsFile()
    {
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            MakeFile(Parts.StorePaths.InactiveContractFilePath(owner));
        }
    }

    public void MakeAllLastTransactionFilePath()
    {
        foreach (var owner in Parts.OwnerInit.OwnerAddressList())
        {
            MakeFile(Parts.StorePaths.LastTransactionFilePath(owner));
        }
    }

    public void MakeOwnerFile(string ownerAddress) => MakeFile(Parts.StorePaths.OwnerFilePath(ownerAddress));

    public void MakeInactiveContractsFile(string ownerAddress) => MakeFile(Parts.StorePaths.InactiveContractFilePath(ownerAddress));

    public void MakeLastTransactionFile(string ownerAddress) => MakeFile(Parts.StorePaths.LastTransactionFilePath(ownerAddress));

    public void MakeContractDir(string contractAddress) => MakeDir(Parts.StorePaths.ContractDirPath(contractAddress));

    public void MakeContractFile(string contractAddress) => MakeFile(Parts.StorePaths.ContractFilePath(contractAddress));

    public void MakeNextUrlFilePath(string contractAddress) => MakeFile(Parts.StorePaths.NextUrlFilePath(contractAddress));

    public void MakeContractMiniSizeDir(string contractAddress)
    {
        foreach (float size in StorePaths.MiniSizes)
        {
            MakeDir(Parts.StorePaths.ContractMiniSizeDirPath(contractAddress, size));
        }
    }

    // ---- helpers ----

    /// <summary>All lines, empty ones kept; a line end at the very end starts no further line.</summary>
    private static string?[] ReadAllLinesKeepingEmpty(string filePath)
    {
        if (!Readable(filePath, null))
        {
            return [];
        }
        string text = File.ReadAllText(filePath, s_utf8);
        var lines = new List<string?>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch is '\n' or '\r')
            {
                lines.Add(text[start..i]);
                if (ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }
                start = i + 1;
            }
        }
        if (start < text.Length)
        {
            lines.Add(text[start..]);
        }
        return lines.ToArray();
    }

    private static void WriteLines(IEnumerable<string?> lines, string filePath)
    {
        var sb = new StringBuilder();
        foreach (var l in lines)
        {
            sb.Append(l).Append('\n');
        }
        AtomicFile.WriteAllText(filePath, sb.ToString());
    }

    private static string[] SafeList(Func<string[]> list)
    {
        try
        {
            return list();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
