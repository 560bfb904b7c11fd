/*
 * Checks the frame rate and sleep flag that RaylibPlatform.Pace picks, given a normal rate of 90.
 */
namespace Vitrine.Desktop.Tests;

public sealed class FramePaceTests
{
    /// <summary>
    /// Background outranks stillness: an unfocused still window gets 10, not 30.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 90, false)]
    [InlineData(true, false, true, 30, true)]
    [InlineData(false, false, false, 10, true)]
    [InlineData(true, true, false, 10, true)]
    [InlineData(false, false, true, 10, true)]
    public void A_still_or_background_window_runs_slower_and_sleeps(bool focused, bool minimised, bool still, int fps, bool sleeps)
    {
        Assert.Equal((fps, sleeps), RaylibPlatform.Pace(focused, minimised, still, 90));
    }
}
