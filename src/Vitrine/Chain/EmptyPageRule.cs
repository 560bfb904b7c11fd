namespace Vitrine;

/// <summary>
/// When a state page or a whole walk that found nothing may be believed. A sound node never names
/// a next_key that leads to an empty page, nor an empty page with a next_key of its own; such a
/// page is a failed page. A walk that finds no token where the last refresh found some counts as
/// failed once; only when the next refresh finds the collection empty too is it taken as emptied
/// (all burnt) and its images pruned. What the last walk found is kept in the store
/// (<see cref="StorePaths.TokenWalksFilePath"/>): one line per collection, its address and
/// "tokens" or "empty".
/// </summary>
public static class EmptyPageRule
{
    private const string Tokens = "tokens";
    private const string EmptyOnce = "empty";

    /// <summary>The page, or null (logged) when it is an empty page no sound node gives.</summary>
    public static StatePage? Check(Log log, StatePage? page, bool firstPage, string url)
    {
        if (page is not { NoEntries: true } || (firstPage && page.NextKey == null))
        {
            return page;
        }
        log.Warning(firstPage
            ? "The node's first page is empty yet names a further page; the page counts as failed: " + url
            : "The node named a page that turned out empty; the page counts as failed: " + url);
        return null;
    }

    /// <summary>
    /// Notes how a walk of <paramref name="contract"/> ended, and returns true when its finding of
    /// no token is not to be believed yet: the walk then counts as failed, with one failed page.
    /// A walk that failed for other reasons teaches nothing about an empty collection.
    /// </summary>
    public static bool RefusesEmptyWalk(RefreshCoordinator saver, string contract, bool foundTokens, bool failed)
    {
        if (RefusesEmptyWalk(saver.Parts.StorePaths, saver.Parts.Log, contract, foundTokens, failed))
        {
            saver.CountFailedPage();
            return true;
        }
        return false;
    }

    public static bool RefusesEmptyWalk(StorePaths paths, Log log, string contract, bool foundTokens, bool failed)
    {
        var walks = Read(paths, log);
        string? last = walks.GetValueOrDefault(contract);
        if (foundTokens)
        {
            if (last != Tokens)
            {
                walks[contract] = Tokens;
                Write(paths, log, walks);
            }
            return false;
        }
        if (failed || last == null)
        {
            return false;
        }
        if (last == Tokens)
        {
            log.Warning($"The collection {contract} had tokens at the last refresh and none now; it counts as failed until a second refresh agrees");
            walks[contract] = EmptyOnce;
            Write(paths, log, walks);
            return true;
        }
        log.Info($"A second refresh finds the collection {contract} without tokens: it is taken as emptied");
        walks.Remove(contract);
        Write(paths, log, walks);
        return false;
    }

    private static Dictionary<string, string> Read(StorePaths paths, Log log)
    {
        var walks = new Dictionary<string, string>(StringComparer.Ordinal);
        string file = paths.TokenWalksFilePath();
        List<string> lines;
        try
        {
            lines = File.Exists(file) ? FileOperator.FileRead(file) : new List<string>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("What the page walks found last cannot be read: " + ex.Message);
            lines = new List<string>();
        }
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && AddressRule.IsTerraAddress(parts[0]) && parts[1] is Tokens or EmptyOnce)
            {
                walks[parts[0]] = parts[1];
            }
        }
        return walks;
    }

    private static void Write(StorePaths paths, Log log, Dictionary<string, string> walks)
    {
        try
        {
            FileOperator.FileOverWrite(walks.Select(kv => kv.Key + " " + kv.Value), paths.TokenWalksFilePath());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Forgetting costs only the guard against an empty answer at the next refresh.
            log.Warning("What the page walks found cannot be kept: " + ex.Message);
        }
    }
}
