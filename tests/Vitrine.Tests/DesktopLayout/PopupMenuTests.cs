/*
 * Opens PopupMenu on a bare Host and checks what clicks do to it, where its card lands and how
 * wide it gets. The nested Screen stands in for the user: it queues mouse input on a NullPlatform
 * and runs the frames that consume it, so a click is complete when Click returns.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.DesktopLayout;

public sealed class PopupMenuTests
{
    private sealed class Screen
    {
        /// <summary>
        /// The size fixes numbers used below: with the origin in the centre, x runs from -400 to
        /// 400 and y from -300 to 300.
        /// </summary>
        private readonly NullPlatform _platform = new(800, 600);

        public Screen()
        {
            Host = new Host(_platform, new FixedClock(0.1f));
            Host.Boot();
        }

        public Host Host { get; }

        /// <summary>A press and release at a root-local point (origin at the centre, y up).</summary>
        public void Click(Vector2 local)
        {
            // Moves the origin from the centre to the bottom left corner: (300, -250) becomes
            // (700, 50).
            var screen = local + new Vector2(400, 300);
            // Press and release are queued apart, one for each RunFrame below, so the menu sees
            // the button go down and come up in different frames.
            _platform.Enqueue(i =>
            {
                i.MousePosition = screen;
                i.PrimaryPressed = true;
                i.PrimaryDown = true;
            });
            _platform.Enqueue(i =>
            {
                i.MousePosition = screen;
                i.PrimaryReleased = true;
                i.PrimaryDown = false;
            });
            Host.RunFrame();
            Host.RunFrame();
        }

        public static Vector2 Centre(Element e) => e.WorldTransform().Position;
    }

    [Fact]
    public void Choosing_an_item_closes_the_menu_then_runs_it_and_a_press_beside_it_only_closes_it()
    {
        var screen = new Screen();
        var done = new List<string>();
        int closed = 0;
        var items = new MenuItem[]
        {
            new("Copy address", () => done.Add("copy")),
            new("Update", () => done.Add("update"), Enabled: false),
            new("Remove…", () => done.Add("remove")),
        };
        var menu = PopupMenu.Open(screen.Host.Root, new Vector2(-100, 100), 1, items, () => closed++);
        // A disabled item swallows the click: nothing runs and the menu stays open for the next
        // choice.
        screen.Click(Screen.Centre(menu.Card.Find("Update")!));
        Assert.Empty(done);
        Assert.True(menu.IsOpen);
        screen.Click(Screen.Centre(menu.Card.Find("Remove…")!));
        Assert.Equal(["remove"], done);
        Assert.False(menu.IsOpen);
        Assert.Equal(1, closed);

        var again = PopupMenu.Open(screen.Host.Root, new Vector2(-100, 100), 1, items);
        // The point is far right of and below the card, which opened near (-100, 100). The list
        // must still hold just the one earlier "remove".
        screen.Click(new Vector2(300, -250));
        Assert.False(again.IsOpen);
        Assert.Equal(["remove"], done);
    }

    /// <summary>Opened at a corner, the menu moves inside the window instead of sticking out.</summary>
    [Theory]
    [InlineData(390, 290)]
    [InlineData(-400, -300)]
    [InlineData(0, 0)]
    public void The_menu_stays_inside_the_window(float x, float y)
    {
        var screen = new Screen();
        var menu = PopupMenu.Open(screen.Host.Root, new Vector2(x, y), 1, [new("One", () => { }), new("Two", () => { })]);
        var c = menu.Card.AnchoredPosition;
        // The anchored position is taken as the card's centre, so half the size each way gives its
        // edges.
        var half = menu.Card.Size / 2;
        Assert.InRange(c.X - half.X, -400, 400);
        Assert.InRange(c.X + half.X, -400, 400);
        Assert.InRange(c.Y - half.Y, -300, 300);
        Assert.InRange(c.Y + half.Y, -300, 300);
        // Two rows and 8 units of padding in all, at scale 1.
        Assert.Equal(2 * PopupMenu.RowHeight + 8, menu.Card.Size.Y, 3);
    }

    /// <summary>The card is as wide as its longest label as drawn, so no label runs past its edge.</summary>
    [Fact]
    public void The_card_fits_its_longest_label_as_measured()
    {
        var screen = new Screen();
        const string Long = "Remove this collection and its pictures";
        // A made-up measure, 0.9 of the text size per character, makes labels wide: the 39
        // characters of Long need 35.1 times the text size.
        float Measure(string text, float size) => text.Length * size * 0.9f;
        var menu = PopupMenu.Open(screen.Host.Root, Vector2.Zero, 1, [new("Copy", () => { }), new(Long, () => { })], measure: Measure);
        var label = menu.Card.Find(Long)!.Find("Text")!;
        // Checks the label's own box rather than the card, so the padding beside it cannot hide a
        // shortfall.
        Assert.True(label.Size.X >= Measure(Long, PopupMenu.TextSize), $"the label's {label.Size.X} units hold less than its {Measure(Long, PopupMenu.TextSize)}");
    }
}
