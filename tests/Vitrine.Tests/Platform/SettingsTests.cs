/*
 * Checks how Settings.Load treats MaxDownloadsPerHost, with one JSON text for each case. The text
 * is written to a temporary directory and loaded with a log whose warnings are collected by a
 * sink; the test then compares the limit, a second setting and whether a warning named the key.
 */
namespace Vitrine.Tests.Platform;

public class SettingsTests
{
    /// <summary>The per-host download limit from settings.json: a whole number in range is taken, anything else keeps the default and leaves the other settings read.</summary>
    [Theory]
    [InlineData("""{"MaxDownloadsPerHost": 8}""", 8, false)]
    [InlineData("""{"MaxDownloadsPerHost": 1}""", 1, false)]
    [InlineData("""{"MaxDownloadsPerHost": 24}""", 24, false)]
    [InlineData("""{}""", HostLimits.DefaultPerHost, false)]
    [InlineData("""{"MaxDownloadsPerHost": 0}""", HostLimits.DefaultPerHost, true)]
    [InlineData("""{"MaxDownloadsPerHost": 25}""", HostLimits.DefaultPerHost, true)]
    [InlineData("""{"MaxDownloadsPerHost": 2.5}""", HostLimits.DefaultPerHost, true)]
    [InlineData("""{"MaxDownloadsPerHost": "8"}""", HostLimits.DefaultPerHost, true)]
    [InlineData("""{"MaxDownloadsPerHost": 99999999999}""", HostLimits.DefaultPerHost, true)]
    public void The_downloads_per_host_come_from_the_settings_file(string json, int expected, bool warned)
    {
        string dir = AppHarness.NewTempDirectory();
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Keeps only warnings that mention this case's directory, so that messages about anything
        // else do not count. The queue is a concurrent one, so the sink may be called from any
        // thread.
        void Sink(LogEntry e)
        {
            if (e.Level == LogLevel.Warning && e.Message.Contains(dir, StringComparison.Ordinal))
            {
                warnings.Enqueue(e.Message);
            }
        }
        var log = new Log { ConsoleEnabled = false };
        log.AddSink(Sink);
        try
        {
            // Adds a second setting to show that a bad limit does not stop the rest from being
            // read. The closing brace becomes a comma, the new key and a brace; for "{}" that
            // leaves "{,", which the second Replace mends.
            File.WriteAllText(Path.Combine(dir, Settings.FileName), json.Replace("}", """, "LcdBaseUrl": "http://127.0.0.1:9/lcd"}""").Replace("{,", "{"));
            var settings = Settings.Load(dir, new AppOptions(), log, _ => null);
            Assert.Equal(expected, settings.MaxDownloadsPerHost);
            Assert.Equal("http://127.0.0.1:9/lcd", settings.LcdBaseUrl);
            // Works both ways: a refused value must be warned about, and an accepted or absent one
            // must not be.
            Assert.Equal(warned, warnings.Any(w => w.Contains("MaxDownloadsPerHost", StringComparison.Ordinal)));
        }
        finally
        {
            log.RemoveSink(Sink);
            Directory.Delete(dir, true);
        }
    }
}
