/*
 * Moves a simulated pointer by queueing input changes and running frames, then reads the hovered
 * flags of the top buttons and the input's clickable flag.
 */
using System.Numerics;

namespace Vitrine.Tests.Desktop;

/// <summary>The pointer resting over a button marks it hovered (drawn darker, hand pointer); pressing or leaving clears it.</summary>
public sealed class HoverTests
{
    [Fact]
    public void A_resting_pointer_hovers_the_button_under_it_only()
    {
        using var app = new AppHarness();
        var owner = app.Parts.ButtonInit.TopButtons[0];
        var at = app.ScreenPoint(owner);
        app.Platform.Enqueue(i => i.MousePosition = at);
        app.RunFrames(2);
        Assert.True(owner.Button!.Hovered);
        Assert.True(app.Host.Input.PointerOverClickable);
        Assert.All(app.Parts.ButtonInit.TopButtons.Skip(1), b => Assert.False(b.Button!.Hovered));

        app.Platform.Enqueue(i => i.PrimaryDown = true);
        app.RunFrames();
        Assert.False(owner.Button.Hovered);
        app.Platform.Enqueue(i =>
        {
            // Release and move arrive together, so the pointer is no longer on the button once it
            // is up; x 5 at half height must have nothing clickable under it.
            i.PrimaryDown = false;
            i.MousePosition = new Vector2(5, app.Host.Root.Size.Y / 2);
        });
        app.RunFrames(2);
        Assert.False(owner.Button.Hovered);
        Assert.False(app.Host.Input.PointerOverClickable);
    }
}
