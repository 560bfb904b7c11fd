/*
 * Checks the sentence RefreshStateText.Describe builds from the running flag, collection name,
 * counts, last update time and offline flag, with the present time passed in so that ages come out
 * exact.
 */
namespace Vitrine.Tests.DesktopLayout;

public sealed class RefreshStateTextTests
{
    private static readonly DateTime s_now = new(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(true, "Paper Lanterns", 8, 53, null, false, "Updating Paper Lanterns: 8 of 53 pictures")]
    [InlineData(true, "Big", 1200, 15000, null, false, "Updating Big: 1,200 of 15,000 pictures")]
    [InlineData(true, null, 0, 0, null, false, "Updating…")]
    [InlineData(false, null, 0, 0, 120, false, "Up to date · 2 min ago")]
    [InlineData(false, null, 0, 0, 20, false, "Up to date · just now")]
    [InlineData(false, null, 0, 0, 7200, false, "Up to date · 2 h ago")]
    [InlineData(false, null, 0, 0, 90000, false, "Up to date · 1 day ago")]
    [InlineData(false, null, 0, 0, null, false, RefreshStateText.NeverUpdated)]
    // The nodes cannot be reached: said so whatever else is known.
    [InlineData(true, "Paper Lanterns", 8, 53, 120, true, RefreshStateText.Offline)]
    public void The_refresh_state_reads_in_words(bool running, string? collection, int done, int total, int? secondsAgo, bool offline, string text)
    {
        // A null secondsAgo means no update yet. Otherwise the age is taken back from s_now, so
        // 7200 gives 10:00 on the same day and reads as 2 h ago.
        DateTime? last = secondsAgo is int s ? s_now.AddSeconds(-s) : null;
        Assert.Equal(text, RefreshStateText.Describe(running, collection, done, total, last, offline, s_now));
    }
}
