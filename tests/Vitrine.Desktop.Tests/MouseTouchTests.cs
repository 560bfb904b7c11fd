using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Desktop.Tests;

public sealed class MouseTouchTests
{
    /// <summary>
    /// Frames of mouse input: "press" (button goes down), "hold" (stays down, still), "move" (down,
    /// moved), "release" (goes up), "click" (down and up between two frames), "idle" (up). Expected:
    /// the touch phase of each frame, "-" for no touch.
    /// </summary>
    [Theory]
    [InlineData("press hold move hold release idle", "Began Stationary Moved Stationary Ended -")]
    [InlineData("click idle idle", "Began Ended -")]
    [InlineData("idle idle", "- -")]
    [InlineData("press release press release", "Began Ended Began Ended")]
    [InlineData("press move move release", "Began Moved Moved Ended")]
    public void MouseActsAsOneFinger(string frames, string phases)
    {
        var touch = new MouseTouch();
        var position = new Vector2(100, 100);
        var touches = new List<Touch>();
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            if (frame == "move")
            {
                position += new Vector2(5, -3);
            }
            bool down = frame is "press" or "hold" or "move";
            touches.Clear();
            touch.Update(touches, position, down, pressed: frame is "press" or "click", released: frame is "release" or "click");
            Assert.True(touches.Count <= 1);
            Assert.All(touches, t => Assert.Equal(position, t.Position));
            seen.Add(touches.Count == 0 ? "-" : touches[0].Phase.ToString());
        }
        Assert.Equal(phases, string.Join(' ', seen));
    }

    [Fact]
    public void MovesReportTheirDelta()
    {
        var touch = new MouseTouch();
        var touches = new List<Touch>();
        touch.Update(touches, new Vector2(10, 10), down: true, pressed: true, released: false);
        touch.Update(touches, new Vector2(14, 7), down: true, pressed: false, released: false);
        touch.Update(touches, new Vector2(20, 7), down: false, pressed: false, released: true);

        Assert.Equal([Vector2.Zero, new Vector2(4, -3), new Vector2(6, 0)], touches.Select(t => t.DeltaPosition));
    }

    /// <summary>A release a frame or three after a move carries that move (so a flick glides); a release after a rest does not.</summary>
    [Theory]
    [InlineData(1, 4f)]
    [InlineData(3, 4f)]
    [InlineData(4, 0f)]
    public void AReleaseSoonAfterAMoveCarriesIt(int stillFrames, float expected)
    {
        var touch = new MouseTouch();
        var touches = new List<Touch>();
        touch.Update(touches, new Vector2(10, 10), down: true, pressed: true, released: false);
        touch.Update(touches, new Vector2(10, 14), down: true, pressed: false, released: false);
        for (int i = 1; i < stillFrames; i++)
        {
            touch.Update(touches, new Vector2(10, 14), down: true, pressed: false, released: false);
        }
        touches.Clear();
        touch.Update(touches, new Vector2(10, 14), down: false, pressed: false, released: true);
        Assert.Equal(new Vector2(0, expected), touches.Single().DeltaPosition);
    }
}
