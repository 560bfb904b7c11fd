/*
 * Drives a TopBar on a NullPlatform host and checks its zoom control, refresh state and placement.
 * Tests call the bar's Show methods or queue pointer steps, run frames so that the steps take
 * effect, and then read back events, properties and elements.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.DesktopLayout;

public sealed class TopBarTests
{
    private sealed class Screen
    {
        private readonly NullPlatform _platform = new(1280, 800);

        public Screen()
        {
            Host = new Host(_platform, new FixedClock(0.1f));
            Bar = Host.Add(new TopBar(Host.Root, Sidebar.Width, 1));
            Host.Boot();
            Host.RunFrame();
        }

        public Host Host { get; }

        public TopBar Bar { get; }

        /// <summary>
        /// The point counts from the window's centre. down is the held state; pressed and released
        /// mark the step in which it changes.
        /// </summary>
        public void Pointer(Vector2 at, bool down, bool pressed = false, bool released = false) => _platform.Enqueue(i =>
        {
            i.MousePosition = at + new Vector2(640, 400);
            i.PrimaryDown = down;
            i.PrimaryPressed = pressed;
            i.PrimaryReleased = released;
        });

        public void Click(Element e)
        {
            var at = e.WorldTransform().Position;
            Pointer(at, true, pressed: true);
            Pointer(at, false, released: true);
            Host.RunFrame();
            Host.RunFrame();
            Host.RunFrame();
        }
    }

    [Fact]
    public void The_zoom_steps_with_minus_and_plus_slides_to_either_end_and_stops_there()
    {
        var screen = new Screen();
        var told = new List<int>();
        screen.Bar.ZoomChanged += told.Add;
        // ShowZoom sets the value without raising ZoomChanged, so told is still empty after it.
        screen.Bar.ShowZoom(3);
        screen.Click(screen.Bar.Bar.Find("ZoomIn")!);
        screen.Click(screen.Bar.Bar.Find("ZoomOut")!);
        screen.Click(screen.Bar.Bar.Find("ZoomOut")!);

        // Dragged to the track's far left: the smallest pictures; then to the right: the largest.
        var track = screen.Bar.Bar.Find("ZoomTrack")!;
        var centre = track.WorldTransform().Position;
        screen.Pointer(centre, true, pressed: true);
        screen.Host.RunFrame();
        screen.Pointer(centre - new Vector2(400, 0), true);
        screen.Host.RunFrame();
        screen.Pointer(centre + new Vector2(400, 0), true);
        screen.Host.RunFrame();
        screen.Pointer(centre + new Vector2(400, 0), false, released: true);
        screen.Host.RunFrame();
        screen.Click(screen.Bar.Bar.Find("ZoomIn")!);
        // Zooming in lowers the number: from 3, ZoomIn gives 2, two ZoomOuts give 3 and 4, the far
        // left 6 and the far right 1. The last ZoomIn is already at 1 and raises nothing.
        Assert.Equal([2, 3, 4, 6, 1], told);
        Assert.Equal(1, screen.Bar.Zoom);
    }

    [Fact]
    public void The_refresh_state_shows_its_words_mark_and_progress_and_a_click_asks_for_an_update()
    {
        var screen = new Screen();
        bool asked = false;
        screen.Bar.RefreshAsked += () => asked = true;
        screen.Bar.ShowRefresh("Updating Paper Lanterns: 8 of 53 pictures", RefreshLook.Updating, 8 / 53f);
        screen.Host.RunFrame();
        var state = screen.Bar.Bar.Find("RefreshState")!;
        Assert.Equal(("Updating Paper Lanterns: 8 of 53 pictures", RefreshLook.Updating), (screen.Bar.StateText, screen.Bar.Look));
        Assert.True(state.Find("Progress")!.ActiveSelf);
        // The fill takes the given share of the full width, 8 / 53 or about 0.15, compared to two
        // decimals because of float rounding.
        Assert.Equal(state.Find("Progress")!.Size.X * 8 / 53f, state.Find("Progress")!.Find("Fill")!.Size.X, 2);
        // Leaving out the fraction hides the progress at once, without a frame in between.
        screen.Bar.ShowRefresh(RefreshStateText.Offline, RefreshLook.Offline);
        Assert.False(state.Find("Progress")!.ActiveSelf);
        screen.Click(state);
        Assert.True(asked);
    }

    [Fact]
    public void The_bar_spans_the_width_right_of_the_sidebar_at_the_top()
    {
        var screen = new Screen();
        var bar = screen.Bar.Bar;
        Assert.Equal((1280 - Sidebar.Width, TopBar.Height), (bar.Size.X, bar.Size.Y));
        // Positions are those of the bar's centre, with Y upwards: the top edge is at 400, so the
        // centre lies half a bar height below it.
        Assert.Equal(400 - TopBar.Height / 2, bar.AnchoredPosition.Y);
        // The bar's left edge is at -640 + Sidebar.Width, and half its own width leads to the
        // centre.
        Assert.Equal(-640 + Sidebar.Width + (bar.Size.X / 2), bar.AnchoredPosition.X);
    }
}
