namespace Vitrine.Desktop.Tests;

public sealed class ButtonEdgesTests
{
    /// <summary>
    /// Polls as "P" (a press seen), "R" (a release seen), "-" (nothing), each with the devices' presses
    /// after a colon ("-:1"; "h" after it: their button is still down, "L": a hold longer than a
    /// click ended), and "|" where a frame takes its input; a "d" after a poll marks the button held
    /// in the window's view. Frames read as "PR", "P", "R" or "." (nothing), then "↓" when held.
    /// </summary>
    [Theory]
    // Press and release in different frames, and in one frame.
    [InlineData("P:1 d | - d | R |", "P↓ .↓ R")]
    [InlineData("P:1 d R |", "PR")]
    // Two clicks between two frames: one per frame, the second not lost.
    [InlineData("P:1 d R P:1 d R | |", "PR PR")]
    // A release then a new press: the release ends this frame, the press begins the next.
    [InlineData("P:1 d | R P:1 d | - d |", "P↓ R P↓")]
    // A click the window's events never showed: the devices saw it, and two polls later it is a click.
    [InlineData("-:1 | - | - |", ". PR .")]
    [InlineData("-:2 - |", "PR")]
    // The devices' copy of a press may come a poll after the window's: no extra click.
    [InlineData("P d | R:1 | - | - |", "P↓ R . .")]
    [InlineData("-:1 P d | R | - | - |", "P↓ R . .")]
    // Without the devices' count (no X input extension) a lost click stays lost, and later clicks count once.
    [InlineData("- | P d | R | - - - - - - - - - - | P R |", ". P↓ R . PR")]
    // A lost click while the button is held again waits for its release.
    [InlineData("-:1 P:1 d | - d | R | - |", "P↓ .↓ R PR")]
    // A press only the devices saw waits while their button is down; a short hold is then a click,
    // a long one (a window manager's drag of the window) is none.
    [InlineData("-:1h | -:0h | -:0h | - | - |", ". . . PR .")]
    [InlineData("-:1h | -:0h | -:0L | - | - |", ". . . . .")]
    // A long hold the window saw itself changes nothing.
    [InlineData("P:1 d | - d | R:0L | - | - |", "P↓ .↓ R . .")]
    public void Frames_get_every_press_and_release_in_order(string polls, string frames)
    {
        var edges = new ButtonEdges();
        var taken = new List<string>();
        bool down = false;
        foreach (var token in polls.Split(' '))
        {
            if (token == "|")
            {
                var (p, r, d) = edges.Take(down);
                taken.Add((p ? "P" : "") + (r ? "R" : "") + (p || r ? "" : ".") + (d ? "↓" : ""));
                continue;
            }
            if (token == "d")
            {
                continue;
            }
            var parts = token.Split(':');
            string device = parts.Length > 1 ? parts[1] : "0";
            int devices = int.Parse(device.TrimEnd('h', 'L'));
            bool pressed = parts[0] == "P", released = parts[0] == "R";
            down = pressed || (!released && down);
            edges.Add(pressed, released, down, devices, device.EndsWith('h'), device.Count(c => c == 'L'));
        }
        Assert.Equal(frames, string.Join(' ', taken));
    }
}
