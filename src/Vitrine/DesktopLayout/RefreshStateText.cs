namespace Vitrine;

/// <summary>What the top bar's refresh control says, in words, from what the refresh reports.</summary>
public static class RefreshStateText
{
    public const string Offline = "Offline: cannot reach the node";
    public const string NeverUpdated = "Not updated yet";

    /// <summary>
    /// "Updating Paper Lanterns: 8 of 53 pictures" while a refresh runs, "Up to date · 2 min ago" after
    /// one, <see cref="Offline"/> when the nodes cannot be reached (cached pictures stay shown).
    /// </summary>
    public static string Describe(bool running, string? collection, int done, int total, DateTime? lastCompleted, bool offline, DateTime now)
    {
        if (offline)
        {
            return Offline;
        }
        if (running)
        {
            string what = string.IsNullOrWhiteSpace(collection) ? "Updating" : $"Updating {collection}";
            return total > 0 ? $"{what}: {Math.Min(done, total):N0} of {total:N0} pictures" : what + "…";
        }
        return lastCompleted is { } t ? "Up to date · " + Ago(now - t) : NeverUpdated;
    }

    /// <summary>"just now", "5 min ago", "3 h ago", "2 days ago".</summary>
    public static string Ago(TimeSpan elapsed)
    {
        if (elapsed < TimeSpan.FromMinutes(1))
        {
            return "just now";
        }
        if (elapsed < TimeSpan.FromHours(1))
        {
            return $"{(int)elapsed.TotalMinutes} min ago";
        }
        if (elapsed < TimeSpan.FromDays(1))
        {
            return $"{(int)elapsed.TotalHours} h ago";
        }
        int days = (int)elapsed.TotalDays;
        return days == 1 ? "1 day ago" : $"{days} days ago";
    }
}
