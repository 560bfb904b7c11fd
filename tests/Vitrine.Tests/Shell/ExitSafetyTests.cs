namespace Vitrine.Tests.Shell;

/// <summary>Nothing on the way out may throw, whatever the disk says.</summary>
public sealed class ExitSafetyTests
{
    [Fact]
    public void Closing_a_log_on_a_full_disk_does_not_throw()
    {
        // Every write to /dev/full fails as a full disk does.
        Assert.True(File.Exists("/dev/full"), "the test needs /dev/full");
        var log = new Log { ConsoleEnabled = false };
        log.OpenFile("/dev/full");
        log.Info(new string('x', 10_000));
        log.CloseFile();
        Assert.Null(log.FilePath);
        log.CloseFile();
    }
}
