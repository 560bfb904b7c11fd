using System.Security.Cryptography;
using System.Text;

namespace Vitrine;

/// <summary>
/// Keeps one picture from stopping the app twice. While a picture is decoded a mark naming it
/// lies in the store; a crash leaves the mark behind, and the next start moves it to the list of
/// pictures that stopped the app, which are failed from then on without being decoded again.
/// Works on files only, so any worker may call it.
/// </summary>
public sealed class PictureCrashGuard
{
    /// <summary>Written in place of a decode result for a listed picture.</summary>
    public const string SkippedReason = "this picture stopped Vitrine before and is not decoded again";

    /// <summary>Marks lie beside the store's lists, one file per decode running now, and go when it ends.</summary>
    private const string MarkPrefix = "Decoding-";

    private readonly string _root;
    private readonly string _list;
    private readonly Log _log;

    public PictureCrashGuard(string storeRoot, Log log)
    {
        _log = log;
        _root = storeRoot.TrimEnd('/') + "/";
        _list = _root + "StoppedPictures.txt";
    }

    public static PictureCrashGuard For(StorePaths paths) => new(paths.MainDirPath(), paths.Parts.Log);

    /// <summary>The guard of the store a cached picture belongs to: it lies at store/ContractAddress/collection/name.</summary>
    public static PictureCrashGuard ForPicture(string picturePath, Log log) =>
        new(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(picturePath)))) ?? "/", log);

    /// <summary>At start: lists what stopped the last run and says so once on the notice board.</summary>
    public void ReportAtStart(BoardInit board)
    {
        if (Notice(Recover()) is { } notice)
        {
            board.NoteError(notice);
        }
    }

    /// <summary>
    /// Runs the decode of the picture stored at <paramref name="picture"/> with its mark in place,
    /// or, for a picture that stopped the app before, gives <paramref name="skipped"/> at once.
    /// </summary>
    public T Run<T>(string picture, Func<T> decode, Func<string, T> skipped)
    {
        if (IsListed(picture))
        {
            return skipped(SkippedReason);
        }
        string mark = _root + MarkPrefix + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(picture)))[..32] + ".txt";
        bool marked = false;
        try
        {
            File.WriteAllText(mark, picture);
            marked = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A store that refuses the mark still gets its picture; only the guard is lost.
            _log.Warning($"No decode mark for {picture}: {ex.Message}");
        }
        try
        {
            return decode();
        }
        finally
        {
            if (marked)
            {
                TryDelete(mark);
            }
        }
    }

    /// <summary>
    /// At start: every mark a crash left is listed as a picture that stopped the app, logged, and
    /// its mark removed. Returns the pictures newly listed (empty on a clean start).
    /// </summary>
    public IReadOnlyList<string> Recover()
    {
        var found = new List<string>();
        try
        {
            if (!Directory.Exists(_root))
            {
                return found;
            }
            var marks = Directory.GetFiles(_root, MarkPrefix + "*.txt");
            foreach (var mark in marks)
            {
                string picture = File.ReadAllText(mark).Trim();
                if (picture.Length > 0 && !found.Contains(picture))
                {
                    found.Add(picture);
                }
            }
            if (found.Count > 0)
            {
                var listed = Listed();
                AtomicFile.WriteAllText(_list, string.Join('\n', listed.Union(found, StringComparer.Ordinal)) + "\n");
            }
            foreach (var mark in marks)
            {
                TryDelete(mark);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The marks of pictures being decoded cannot be read: {ex.Message}");
        }
        foreach (var picture in found)
        {
            _log.Error($"A picture stopped Vitrine while it was decoded; it is failed from now on: {picture}");
        }
        return found;
    }

    /// <summary>The notice a start shows once when pictures stopped the last run, or null when none did.</summary>
    public static string? Notice(IReadOnlyList<string> stopped) => stopped.Count switch
    {
        0 => null,
        1 => "A picture stopped Vitrine last time; it is skipped from now on",
        _ => $"{stopped.Count} pictures stopped Vitrine last time; they are skipped from now on",
    };

    /// <summary>True when the picture is on the list of those that stopped the app.</summary>
    public bool IsListed(string picture) => Listed().Contains(picture);

    private HashSet<string> Listed()
    {
        try
        {
            return File.Exists(_list)
                ? File.ReadAllLines(_list).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal)
                : new HashSet<string>(StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The list of pictures that stopped Vitrine cannot be read: {ex.Message}");
            return new HashSet<string>(StringComparer.Ordinal);
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The decode mark {path} cannot be removed: {ex.Message}");
        }
    }
}
