using Vitrine.Engine;

namespace Vitrine.Tests.Shell;

/// <summary>The mouse wheel scrolls the grid within its bounds.</summary>
public class WheelTests
{
    [Fact]
    public void A_notch_towards_the_user_shows_later_cells_and_the_top_stops_a_notch_away()
    {
        using var app = new AppHarness();
        var gi = app.Parts.GridInit;
        float top = gi.FirstTargetPositionY - gi.ImageHeight / 2;
        for (int i = 0; i < 40; i++)
        {
            gi.AddCell("/nowhere/" + i + ".png");
        }
        app.RunFrames();
        void Wheel(float notches)
        {
            app.Platform.Enqueue(i => i.Wheel = notches);
            app.RunFrames();
        }
        Wheel(-1);
        Assert.Equal(top + 50, gi.CellPosition(0).Y, 3);
        Wheel(1);
        Assert.Equal(top, gi.CellPosition(0).Y, 3);
        Wheel(3);
        Assert.Equal(top, gi.CellPosition(0).Y, 3);
        // The keys of a desktop list: Down a notch, End glides to the bottom, Home back to the top.
        app.PressKey(Key.Down);
        Assert.Equal(top + 50, gi.CellPosition(0).Y, 3);
        app.PressKey(Key.End);
        app.RunFrames(30);
        Assert.Equal(gi.LastTargetPositionY, gi.CellPosition(gi.SpawnedObjects.Count - 1).Y - gi.ImageHeight / 2, 2);
        app.PressKey(Key.Home);
        app.RunFrames(30);
        Assert.Equal(top, gi.CellPosition(0).Y, 2);
        // The bottom stops the content too: the last cell's bottom rests on the footer's top.
        Wheel(-1000);
        Assert.Equal(gi.LastTargetPositionY, gi.CellPosition(gi.SpawnedObjects.Count - 1).Y - gi.ImageHeight / 2, 2);
    }
}
