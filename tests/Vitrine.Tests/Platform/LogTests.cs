namespace Vitrine.Tests.Platform;

/// <summary>What a log keeps and how; each test writes to a log of its own.</summary>
public class LogTests
{
    [Fact]
    public void Two_apps_side_by_side_keep_their_lines_apart()
    {
        using var a = new AppHarness();
        using var b = new AppHarness();
        a.Parts.FileOperator.TargetDirectoryDelete(a.StoreRoot + "nothing/");
        b.RunFrames(3);
        foreach (var (mine, other) in new[] { (a, b), (b, a) })
        {
            Assert.Contains("Store at " + mine.StoreRoot, mine.LogLines());
            Assert.DoesNotContain(other.LogLines(), l => l.Contains(mine.DataDirectory, StringComparison.Ordinal));
        }
        Assert.Contains("The directory to empty does not exist: " + a.StoreRoot + "nothing/", a.LogLines());
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "name \u001b[31mred\u001b[0m", "name \\u001b[31mred\\u001b[0m" },
        { "a\r\n2026-01-01 00:00:00.000 ERROR forged", "a\\r\\n2026-01-01 00:00:00.000 ERROR forged" },
        { "tab\tbell\u0007 c1\u009b del\u007f", "tab\\tbell\\u0007 c1\\u009b del\\u007f" },
        { "evil\u202egpj.exe", "evil\\u202egpj.exe" },
        { "plain テキスト", "plain テキスト" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Control_characters_in_a_message_are_escaped(string message, string expected) =>
        Assert.Equal(expected, Log.Sanitize(message));

    [Fact]
    public void A_lone_surrogate_is_escaped_and_a_pair_kept() =>
        Assert.Equal("lone \\udc00 \\ud800x pair \ud83d\ude00", Log.Sanitize("lone \udc00 \ud800x pair \ud83d\ude00"));

    [Fact]
    public void Untrusted_text_reaches_the_file_and_the_sinks_as_one_short_line()
    {
        string dir = AppHarness.NewTempDirectory();
        string file = Path.Combine(dir, "log.txt");
        var seen = new List<LogEntry>();
        Action<LogEntry> sink = e =>
        {
            lock (seen)
            {
                seen.Add(e);
            }
        };
        var log = new Log { ConsoleEnabled = false };
        log.AddSink(sink);
        try
        {
            log.OpenFile(file);
            string name = "marker " + new string('x', 10_000) + "\n\u001b]0;title\u0007";
            log.Error("Collection name: " + name);
            log.Info("marker done\r\nINFO  forged");
            log.CloseFile();
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            Assert.All(lines, l => Assert.DoesNotContain(l, char.IsControl));
            Assert.True(lines[0].Length < Log.MaxMessageLength + 100, $"line of {lines[0].Length} characters");
            Assert.EndsWith("more characters)", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("marker done\\r\\nINFO  forged", lines[1], StringComparison.Ordinal);
            lock (seen)
            {
                Assert.All(seen.Where(e => e.Message.Contains("marker", StringComparison.Ordinal)), e => Assert.DoesNotContain(e.Message, char.IsControl));
            }
        }
        finally
        {
            log.CloseFile();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_exception_keeps_its_stack_on_indented_lines()
    {
        var seen = new List<string>();
        Action<LogEntry> sink = e => seen.Add(e.Message);
        var log = new Log { ConsoleEnabled = false };
        log.AddSink(sink);
        try
        {
            try
            {
                throw new InvalidOperationException("bad\r\nERROR forged");
            }
            catch (InvalidOperationException ex)
            {
                log.Exception(ex, "step");
            }
        }
        finally
        {
            log.RemoveSink(sink);
        }
        string entry = Assert.Single(seen, m => m.StartsWith("step: ", StringComparison.Ordinal));
        Assert.Contains("\n    ERROR forged", entry, StringComparison.Ordinal);
        Assert.All(entry.Split('\n').Skip(1), l => Assert.StartsWith("    ", l, StringComparison.Ordinal));
    }
}
