namespace Vitrine.Tests.Shell;

/// <summary>Nothing on the way out may throw, whatever the disk says.</summary>
[Collection(AppCollection.Name)]
public sealed class ExitSafetyTests
{
    [Fact]
    public void Closing_a_log_on_a_full_disk_does_not_throw()
    {
        // Every write to /dev/full fails as a full disk does.
        Assert.True(File.Exists("/dev/full"), "the test needs /dev/full");
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.OpenFile("/dev/full");
            Log.Info(new string('x', 10_000));
            Log.CloseFile();
            Assert.Null(Log.FilePath);
            Log.CloseFile();
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }
}
