/*
 * Opens each mode through its button, closes it by one of four routes and checks that the element
 * tree reads as it did before. Cases crosses the 11 entries of s_modes with the 4 close paths,
 * giving 44 rows, and the theory looks the button and press counts up again by the mode's name.
 * Screen flattens the tree into a list of lines, taken once before the mode opens and again after
 * it closes. The last test stays in one mode, the text export, and checks what it shows and
 * copies.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.Boards;

/// <summary>
/// Every mode, left by every way out, leaves the main screen exactly as it was: nothing a mode
/// showed (a button, a picture, a title, a board) stays behind.
/// </summary>
public sealed class ModeCloseTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner");
    private readonly AppHarness _app = new();

    public ModeCloseTests()
    {
        // The main screen is compared with content on it: one owner and two collections are
        // registered, and three frames run before a test takes its first snapshot.
        _app.Parts.RegisterOwner(s_owner);
        _app.Parts.OwnerController.OwnerChoiceScrollbarUpdate();
        foreach (var c in new[] { TestAddress.For("c0"), TestAddress.For("c1") })
        {
            _app.Parts.RegisterCollection(c, "Name " + c);
        }
        _app.RunFrames(3);
    }

    /// <summary>
    /// The entries of s_modes are static and exist before any harness does, so they take the
    /// buttons as an argument; this property supplies those of the current test.
    /// </summary>
    private ButtonInit BI => _app.Parts.ButtonInit;

    /// <summary>A mode state: the button that opens it and how many presses reach it from closed; a press count of the full cycle closes it.</summary>
    private static readonly Dictionary<string, (Func<ButtonInit, Element> Button, int Presses, int Cycle)> s_modes = new()
    {
        ["owner copy"] = (bi => bi.TopButtons[0], 1, 4),
        ["owner update"] = (bi => bi.TopButtons[0], 2, 4),
        ["owner delete"] = (bi => bi.TopButtons[0], 3, 4),
        ["show/hide"] = (bi => bi.TopButtons[1], 1, 2),
        ["collections copy"] = (bi => bi.TopButtons[2], 1, 4),
        ["collections update"] = (bi => bi.TopButtons[2], 2, 4),
        ["collections delete"] = (bi => bi.TopButtons[2], 3, 4),
        ["import"] = (bi => bi.UnderButtons[4], 1, 4),
        ["export QR"] = (bi => bi.UnderButtons[4], 2, 4),
        ["export text"] = (bi => bi.UnderButtons[4], 3, 4),
        ["columns"] = (bi => bi.UnderButtons[0], 1, 2),
    };

    /// <summary>
    /// These texts double as the switch labels of the theory. The last has no label and is handled
    /// by the default branch, so a path added here without a case of its own would run as that one.
    /// </summary>
    private static readonly string[] s_closePaths = ["its own button", "the dimming layer", "Esc", "another mode's button, then that one's"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var mode in s_modes.Keys)
        {
            foreach (var path in s_closePaths)
            {
                data.Add(mode, path);
            }
        }
        return data;
    }

    /// <summary>What the screen shows: every element drawn, with its text and picture, the grid's cells aside.</summary>
    internal static List<string> Screen(Element root, bool withTexts = true)
    {
        var shown = new List<string>();
        void Walk(Element e, string path)
        {
            // Returning before the children are visited drops the whole subtree, so an active
            // child of a hidden parent is not listed.
            if (!e.ActiveSelf || e.IsDestroyed || e.Name == "GridCells")
            {
                return;
            }
            string line = path;
            // The note's element still gets a line, but its text is left out, so a message that
            // outlives the mode does not count as a difference.
            if (withTexts && e.Text is { } t && e.Name != "NoteText")
            {
                line += " \"" + t.Value + "\"";
            }
            if (withTexts && e.Image?.Sprite is { } s)
            {
                line += " [" + s.Name + "]";
            }
            // A parent is listed before its children and siblings in their order, so a changed
            // order also makes two lists differ.
            shown.Add(line);
            foreach (var c in e.Children)
            {
                Walk(c, path + "/" + c.Name);
            }
        }
        Walk(root, root.Name);
        return shown;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_close_path_of_every_mode_leaves_the_main_screen_as_it_was(string mode, string path)
    {
        var main = Screen(_app.Host.Root);
        var (button, presses, cycle) = s_modes[mode];
        for (int i = 0; i < presses; i++)
        {
            _app.Tap(button(BI));
        }
        _app.RunFrames(2);
        // Without this check a mode that failed to open would pass the final comparison, since
        // nothing would have changed.
        Assert.NotEqual(main, Screen(_app.Host.Root));
        switch (path)
        {
            case "its own button":
                // The remaining presses complete the cycle: "export text" is reached with 3 of 4,
                // so one more tap closes it, while "owner copy" needs three more.
                for (int i = presses; i < cycle; i++)
                {
                    _app.Tap(button(BI));
                }
                break;
            case "the dimming layer":
                // Just under the header: the dimming layer, clear of every card.
                _app.Press(new Vector2(270, 740));
                _app.Release(new Vector2(270, 740));
                break;
            case "Esc":
                _app.PressKey(Key.Escape);
                break;
            default:
                // The other button must differ from the one under test. Owner modes sit on
                // TopButtons[0], so they take the columns button; the rest, columns included, take
                // TopButtons[0].
                var other = mode.StartsWith("owner", StringComparison.Ordinal) ? BI.UnderButtons[0] : BI.TopButtons[0];
                int otherCycle = other == BI.UnderButtons[0] ? 2 : 4;
                // The first tap comes while the tested mode is still open. The full cycle, 2
                // presses for columns or 4 for the owner button, then leaves the other mode closed
                // as well.
                for (int i = 0; i < otherCycle; i++)
                {
                    _app.Tap(other);
                }
                break;
        }
        _app.RunFrames(2);
        Assert.Equal(main, Screen(_app.Host.Root));
        // Screen skips inactive elements, so a board left hidden in the stack would not show up in
        // the comparison above.
        Assert.Empty(_app.Parts.BoardStack.SpawnedObjects);
    }

    [Fact]
    public void The_text_export_shows_the_code_and_no_qr_picture_and_copy_takes_it_all()
    {
        // Three presses from closed reach the text export, the same count s_modes gives for it.
        for (int i = 0; i < 3; i++)
        {
            _app.Tap(BI.UnderButtons[4]);
        }
        var ei = _app.Parts.ExportInit;
        Assert.True(ei.OutputExportCodeText.ActiveInHierarchy);
        Assert.False(_app.Parts.QRCodeGenerator.RawImage.ActiveInHierarchy);
        string code = _app.Parts.GenerateExportCode.Build();
        // Just the first LineLength characters are compared with the start of the shown text; the
        // slice throws if the code is shorter than that. The clipboard check below covers the
        // whole code.
        Assert.StartsWith(code[..ExportController.LineLength], ei.OutputExportCodeText.Text!.Value);
        _app.Tap(ei.CopyButton);
        Assert.Equal(code, _app.Platform.Clipboard);
        Assert.Equal("Copied", _app.Parts.BoardInit.NoteTextValue);
    }

    public void Dispose() => _app.Dispose();
}
