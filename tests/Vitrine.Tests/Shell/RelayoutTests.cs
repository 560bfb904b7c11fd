/*
 * Drives the app without a window through a change of canvas size and checks the layout that
 * Relayout.Apply builds for the new one. The size theory assembles its app from a
 * HeadlessPlatform, a FixedClock and TestApp.Build, and checks geometry and screenshot pixels; the
 * other tests go through AppHarness or NodeApp and check what closes, what is rebuilt and what
 * carries over. The order is the same throughout: bring the app to a state, request the size,
 * apply the relayout, run frames, then assert. For the closing test, s_open supplies the action
 * that opens something and WhatIsOpen reads the result back.
 */
using SkiaSharp;
using Vitrine.Desktop;
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Tests.Shell;

/// <summary>A settled window resize lays the running app out anew for the new canvas, keeping owner, columns and the top row.</summary>
[Collection(AppCollection.Name)]
public sealed class RelayoutTests
{
    /// <summary>
    /// The three-argument constructor sets alpha to 255, and SKColor equality includes alpha, so a
    /// pixel matches only when it is opaque white.
    /// </summary>
    private static readonly SKColor s_white = new(255, 255, 255);

    /// <summary>
    /// The app starts at 540 by 960. The first two sizes keep that 9:16 shape, one larger and one
    /// smaller; the third is wider than high and takes the sidebar branch of the assertions.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 720, 1280 }, { 360, 640 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_resize_lays_the_canvas_out_for_its_new_size_and_keeps_the_top_row(int width, int height)
    {
        string dir = AppHarness.NewTempDirectory();
        // Errors arrive through the Host.Error event and would not fail the test by themselves, so
        // they are collected with their place as the message and asserted empty after the
        // relayout.
        var errors = new List<Exception>();
        // Declared outside the try so that the finally block can shut down the hosts Watch has
        // seen, even when the build or an assertion throws.
        var hosts = new List<Host>();
        try
        {
            StoreSeed.PlainGrid(dir, 60);
            var options = TestApp.Options(dir, o => o.Headless = true);
            var platform = new HeadlessPlatform(540, 960);
            var clock = new FixedClock();
            void Watch(Host h)
            {
                hosts.Add(h);
                h.Error += (ex, where) => errors.Add(new InvalidOperationException(where, ex));
            }
            // A latch: the |= keeps it true when later log entries carry other messages. The sink
            // is added before Build so that the message cannot pass unseen, and it must match the
            // logged text exactly.
            bool filled = false;
            Action<LogEntry> sink = e => filled |= e.Message == "Grid laid out: every picture has its place";
            var log = new Log { ConsoleEnabled = false };
            log.AddSink(sink);
            var app = TestApp.Build(platform, options, clock, Watch, log);
            try
            {
                // The fill places cells within a frame-time budget: on a busy machine it takes more frames.
                RunUntil(app, () => app.Parts.GridInit.SpawnedObjects.Count == 60 && filled);
            }
            finally
            {
                // Removed even when the wait fails, so the log stops calling into this test's
                // local state.
                log.RemoveSink(sink);
            }
            // Scroll four rows down and open a panel: the new layout starts at that row with the panel closed.
            var gi = app.Parts.GridInit;
            app.Host.RunFrame();
            gi.GetFirstAndLastPosition();
            // With three columns, cells 0 and 3 stand in the same column one row apart. Y grows
            // upwards, so the upper cell minus the lower one gives a positive row height, gap
            // included.
            float row = gi.CellPosition(0).Y - gi.CellPosition(3).Y;
            app.Parts.ScrollController.MovingContents(app.Parts.ScrollController.MovingDistance(row * 4));
            gi.GetFirstAndLastPosition();
            app.Host.RunFrame();
            // Four rows of three cells have left the view, so the first visible index is 4 * 3 =
            // 12. This fixes the starting point for the top-row check after the resize.
            Assert.Equal(12, Relayout.FirstVisibleCell(app.Parts));
            // Gives the relayout an open owner panel to close; the OwnerMode.Closed assertion
            // below would prove nothing otherwise.
            app.Parts.Buttons.OwnerButton();
            app.Host.RunFrame();

            platform.RequestCanvasSize(width, height);
            // A true result means the run ended because of the size change. Apply comes after it
            // and builds the new layout.
            Assert.True(Relayout.RunUntilResize(app, null));
            Relayout.Apply(app);
            // Both conditions are needed: the full cell count shows that the grid is filled again,
            // and Done that the old top row has been restored. Single also fails the test if the
            // relayout leaves no KeepFirstCell or more than one.
            RunUntil(app, () => app.Host.Components.OfType<KeepFirstCell>().Single().Done && app.Parts.GridInit.SpawnedObjects.Count == 60);
            app.Host.RunFrame();
            Assert.Empty(errors);

            Assert.Equal(new System.Numerics.Vector2(width, height), app.Host.Root.Size);
            Assert.Equal(TestAddress.For("owner"), app.Parts.Preferences.GetString("OwnerAddress"));
            // The setting stays; a wide window reads it as a cell size and gets the columns its width holds.
            Assert.Equal(3, app.Parts.GridInit.Setting);
            // A portrait canvas keeps the setting as its column count. A wide one asks ZoomSteps
            // how many columns fit in the width left beside the sidebar.
            int columns = width > height ? ZoomSteps.Columns(width - DesktopGeometry.SidebarWidth, 3, app.Parts.GridInit.Gap) : 3;
            Assert.Equal(columns, app.Parts.GridInit.ColumnCount);
            Assert.Equal(OwnerMode.Closed, app.Parts.Screen.Value.Owner);
            // The row that held cell 12 is the top row again.
            Assert.Equal(12 - (12 % columns), Relayout.FirstVisibleCell(app.Parts));
            // A portrait grid takes the whole width under bands of the shorter side's scale; a wide one
            // the width right of the sidebar, under the top bar.
            float s = MathF.Min(width / 720f, height / 1280f);
            bool wide = width > height;
            float gridWidth = wide ? width - DesktopGeometry.SidebarWidth : width;
            Assert.Equal(width, app.Parts.HeaderInit.HeaderWidth);
            // At 720 by 1280 the scale s is 1, giving bands of 256 and 128; at 360 by 640 it is
            // 0.5, giving 128 and 64. The wide layout uses fixed heights instead, so s plays no
            // part there.
            Assert.Equal(wide ? DesktopGeometry.TopBarHeight : 256 * s, app.Parts.HeaderInit.HeaderHeight, 0.01f);
            Assert.Equal(wide ? HeaderInit.WideFootMargin : 128 * s, app.Parts.HeaderInit.FooterHeight, 0.01f);
            // The tolerance of a fifth of a column leaves room for the gap between cells: at width
            // 720 a column is 240, and the image may differ from that by up to 48.
            Assert.Equal(gridWidth / columns, app.Parts.GridInit.ImageWidth, 0.2f * gridWidth / columns);

            // Back at the top the header shows again (it hides while the grid is scrolled up).
            app.Parts.ScrollController.OnScrollUp();
            // OnScrollUp only starts a glide. The screenshot has to wait for its end, since the
            // header is hidden while the grid is scrolled up and the white-band checks would fail.
            RunUntil(app, () => app.Parts.ScrollController.Glide != ScrollGlide.Up);
            app.Host.RunFrame();
            string shotPath = Path.Combine(dir, "shot.png");
            // The file goes into the test's own directory and is deleted with it.
            platform.SaveScreenshot(app.Host.Root, app.Host.Background, shotPath);
            using var shot = SKBitmap.Decode(shotPath);
            Assert.Equal((width, height), (shot.Width, shot.Height));
            if (wide)
            {
                // The sidebar down the left, the top bar across the rest, the pictures under it to the foot.
                int side = (int)DesktopGeometry.SidebarWidth, bar = (int)DesktopGeometry.TopBarHeight;
                // The samples are the foot of the sidebar, the right end of the top bar, a point
                // just inside the grid's upper left corner and one near its right edge, so a bar
                // that stops short or a grid that leaves space free shows up.
                Assert.Equal(s_white, shot.GetPixel(side / 2, height - 3));
                Assert.Equal(s_white, shot.GetPixel(width - 3, 3));
                Assert.NotEqual(s_white, shot.GetPixel(side + 20, bar + 20));
                Assert.NotEqual(s_white, shot.GetPixel(width - 20, height / 2));
                // The remaining checks describe the portrait bands and do not hold here. The
                // finally block still runs.
                return;
            }
            int header = (int)(256 * s), footer = (int)(128 * s);
            // Header and footer: white bands across the whole width; between them the grid's pictures.
            foreach (int x in new[] { 2, width - 3 })
            {
                // The two x values lie two pixels in from either edge, which shows that the bands
                // reach across the full width.
                Assert.Equal(s_white, shot.GetPixel(x, 3));
                Assert.Equal(s_white, shot.GetPixel(x, height - 3));
            }
            // A sixth of the width is the middle of the outer column when there are three, away
            // from the gaps: at 720 the samples stand at x 120 and 600. The first y is halfway
            // between the bands, 256 + 448 = 704 at full scale.
            Assert.NotEqual(s_white, shot.GetPixel(width / 6, header + (height - header - footer) / 2));
            // Eight pixels past each band, y 264 and 1144 at full scale, the grid must already
            // show, so no white strip lies between band and pictures.
            Assert.NotEqual(s_white, shot.GetPixel(width - width / 6, header + 8));
            Assert.NotEqual(s_white, shot.GetPixel(width / 6, height - footer - 8));
        }
        finally
        {
            // The app's copy making and decodes end before its store is deleted.
            foreach (var h in hosts)
            {
                h.Shutdown();
            }
            Directory.Delete(dir, true);
        }
    }

    /// <summary>What is open when the window's size settles, and how the user opened it.</summary>
    private static readonly Dictionary<string, Action<AppHarness>> s_open = new()
    {
        ["owner panel"] = a => a.Tap(a.Parts.ButtonInit.TopButtons[0]),
        ["show / hide panel"] = a => a.Tap(a.Parts.ButtonInit.TopButtons[1]),
        ["collections panel"] = a => a.Tap(a.Parts.ButtonInit.TopButtons[2]),
        ["columns"] = a => a.Tap(a.Parts.ButtonInit.UnderButtons[0]),
        ["full screen"] = a => a.Tap(a.Parts.ButtonInit.UnderButtons[3]),
        ["import panel"] = a => a.Tap(a.Parts.ButtonInit.UnderButtons[4]),
        ["single view"] = a =>
        {
            // Live can be null for a cell, so this relies on the first cell having its element by
            // the time the grid is laid out.
            a.Tap(a.Parts.GridInit.SpawnedObjects[0].Live!);
            // The tap only starts the opening; the wait makes sure that the resize meets a view
            // that is really there.
            a.RunUntil(() => a.Parts.SingleItemController.SpawnedObjects.Count == 1, 3000, "the picture to open");
        },
        ["group view"] = a =>
        {
            // The group view is reached through the single view: tap a cell, wait for its picture,
            // then tap that picture and wait for its collection.
            a.Tap(a.Parts.GridInit.SpawnedObjects[0].Live!);
            a.RunUntil(() => a.Parts.SingleItemController.SpawnedObjects.Count == 1, 3000, "the picture to open");
            a.Tap(a.Parts.SingleItemController.SpawnedObjects[0]);
            a.RunUntil(() => a.Parts.CollectionGroupController.SpawnedObjects.Count > 0, 3000, "the collection to open");
        },
        ["cell menu"] = a => a.Host.Components.OfType<DesktopKeys>().Single().OpenMenu(0, System.Numerics.Vector2.Zero),
        ["search"] = a =>
        {
            // Typing after opening puts text into the search, so the resize meets a search in use
            // and not just an empty field.
            a.Parts.TokenFinder.OpenSearch();
            a.Type("1");
        },
    };

    /// <summary>
    /// The keys are the test data and the test looks up the action by key, so a new entry in s_open
    /// becomes a test case without further changes.
    /// </summary>
    public static TheoryData<string> OpenThings => new(s_open.Keys);

    /// <summary>
    /// Collects the open things from three Screen flags, the search and the cell menu, and returns
    /// "" when there are none. An s_open entry that opens something these five checks do not see
    /// fails before the resize.
    /// </summary>
    private static string WhatIsOpen(AppHarness app)
    {
        var p = app.Parts;
        var open = new List<string>();
        if (p.Screen.Value.PanelOpen)
        {
            open.Add("a panel");
        }
        if (p.Screen.Value.FullScreen)
        {
            open.Add("full screen");
        }
        if (p.Screen.Value.ViewOpen)
        {
            open.Add("a view");
        }
        if (p.TokenFinder.SearchOpen)
        {
            open.Add("the search");
        }
        if (app.Host.Components.OfType<DesktopKeys>().Single().CellMenu != null)
        {
            open.Add("a cell's menu");
        }
        return string.Join(", ", open);
    }

    /// <summary>
    /// Runs one s_open action, resizes, and expects everything closed, the old elements destroyed
    /// and the new buttons working.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenThings))]
    public void A_resize_closes_what_is_open_and_the_new_layout_answers(string open)
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 12);
        using var app = new AppHarness(dir, ownsDirectory: true);
        app.RunUntil(() => app.HasLog("Grid laid out: every picture has its place"), 3000, "the grid to fill");
        s_open[open](app);
        app.RunFrames(3);
        // Guards the test itself: without it, an action that opened nothing would pass the closed
        // check after the resize.
        Assert.NotEqual("", WhatIsOpen(app));
        // Taken before the resize, since HeaderInit.Header refers to the new element afterwards.
        // Its destruction shows that the old layout was torn down and not merely resized.
        var oldHeader = app.Parts.HeaderInit.Header;

        app.Platform.RequestCanvasSize(720, 1280);
        Relayout.Apply(app.App);
        app.RunUntil(() => app.Host.Components.OfType<KeepFirstCell>().Single().Done && app.Parts.GridInit.SpawnedObjects.Count == 12, 3000, "the grid to show again");
        app.RunFrames(3);

        var p = app.Parts;
        Assert.True(oldHeader.IsDestroyed);
        Assert.Equal("", WhatIsOpen(app));
        Assert.False(p.BoardInit.GrayBoard.ActiveSelf || p.BoardInit.BlackBoard.ActiveSelf);
        Assert.True(p.HeaderInit.Header.ActiveSelf && p.HeaderInit.Footer.ActiveSelf);
        Assert.Empty(p.SingleItemController.SpawnedObjects);
        Assert.Empty(p.CollectionGroupController.SpawnedObjects);
        // A cell may be without a live element, but one that has it must be active together with
        // all its parents; a cell left under a hidden parent would fail.
        Assert.All(p.GridInit.SpawnedObjects, c => Assert.True(c.Live == null || c.Live.ActiveInHierarchy));
        // What a component added to the old layout is there again on the new one.
        var save = app.Host.Components.OfType<QrPngExport>().Single().SaveButton!;
        // The button has to hang under the new layout's TextBord. Being present somewhere is not
        // enough, as it could still belong to destroyed elements.
        Assert.Same(p.ExportInit.TextBord, save.Parent);

        // The new layout's buttons work: the collections panel opens on its new list, with the one collection's board.
        app.Tap(p.ButtonInit.TopButtons[2]);
        app.RunFrames(3);
        Assert.NotEqual(CollectionsMode.Closed, p.Screen.Value.Collections);
        // Single checks the count and returns the board, whose parent must then be the new
        // layout's list.
        var board = Assert.Single(p.BoardStack.SpawnedObjects);
        Assert.Same(p.BoardStack.ContractUI, board.Parent);
        Assert.True(p.BoardInit.PanelCard.ActiveSelf);
    }

    /// <summary>
    /// A camera that can be started and stopped but has no frame to give, so the test depends on a
    /// camera being present and not on any picture.
    /// </summary>
    private sealed class StillCamera : ICamera
    {
        public bool IsRunning { get; private set; }

        public int RotationDegrees => 0;

        public void Start() => IsRunning = true;

        public void Stop() => IsRunning = false;

        public Texture? CurrentFrame() => null;
    }

    /// <summary>
    /// UseCamera is called once, before the resize. The camera sprite and tooltip on the new layout
    /// must therefore come from what the app remembers.
    /// </summary>
    [Fact]
    public void After_a_resize_the_import_button_still_shows_the_camera_found_before()
    {
        using var app = new AppHarness();
        var bi = app.Parts.ButtonInit;
        app.Parts.QRCodeReader.UseCamera(new StillCamera());
        app.RunFrames(2);
        // Confirms the camera sprite before the resize, so that the same check afterwards shows it
        // was kept.
        Assert.Same(bi.CameraButtonSprite, bi.ExportButton.Sprite);

        app.Platform.RequestCanvasSize(720, 1280);
        Relayout.Apply(app.App);
        app.RunFrames(2);
        Assert.Same(bi.CameraButtonSprite, bi.ExportButton.Sprite);
        Assert.Equal(Buttons.ImportTooltip(true), bi.UnderButtons[4].Button!.Tooltip);
    }

    /// <summary>
    /// Covers two states that live outside the elements: the hidden display of Alice's address and
    /// the running check of Bob's.
    /// </summary>
    [Fact]
    public void A_resize_keeps_a_hidden_address_hidden_and_an_address_check_under_way_running()
    {
        using var t = NodeApp.Start();
        string bob = t.Samples.Owners[1].Address;
        t.EnterOwner(t.Alice);
        // Waiting for Idle as well ends the first check, so the count asserted after Bob is
        // entered comes from his.
        t.App.RunUntil(() => t.Parts.OwnerInit.OwnerAddressList().Contains(t.Alice) && t.Idle, 6000, "the first owner to be registered");
        // The hide button is tapped with the owner panel open. The panel is opened only if
        // registration left it closed, because another tap on its button might not leave it open.
        if (t.Parts.Screen.Value.Owner == OwnerMode.Closed)
        {
            t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        }
        t.App.Tap(t.Parts.OwnerInit.AddressHideButton);
        var oi = t.Parts.OwnerInit;
        Assert.Contains(oi.HideText, oi.OwnerButtonText.Text!.Value, StringComparison.Ordinal);

        // The node answers the next check slowly, so the resize comes while it is under way.
        t.Node.SetFault("/cosmos/auth/v1beta1/accounts/", Fault.Slow(TimeSpan.FromMilliseconds(300)));
        t.EnterOwner(bob);
        // Shows that the check has begun and not ended when the resize comes. The same assertion
        // after the relayout shows that it was not dropped.
        Assert.True(t.Parts.OwnerController.Checking > 0);
        var oldLabel = oi.OwnerButtonText;
        t.App.Platform.RequestCanvasSize(360, 640);
        Relayout.Apply(t.App.App);
        t.App.RunFrames();

        Assert.Equal(new System.Numerics.Vector2(360, 640), t.App.Host.Root.Size);
        Assert.NotSame(oldLabel, oi.OwnerButtonText);
        Assert.True(oldLabel.IsDestroyed);
        Assert.Contains(oi.HideText, oi.OwnerButtonText.Text!.Value, StringComparison.Ordinal);
        // Finding HideText alone would also pass for a label that shows both, so the abbreviated
        // address is ruled out separately.
        Assert.DoesNotContain(OwnerController.AbbreviatedAddress(t.Alice), oi.OwnerButtonText.Text!.Value, StringComparison.Ordinal);
        Assert.True(t.Parts.OwnerController.Checking > 0);
        t.App.RunUntil(() => oi.OwnerAddressList().Contains(bob), 6000, "the address checked across the resize to be registered");
    }

    /// <summary>
    /// Runs frames until the condition holds, at most 3000, with a short sleep after each that
    /// gives background work time to progress. A condition that already holds runs no frame, and
    /// the final assertion tests it once more, so one that comes true in the last frame still
    /// passes.
    /// </summary>
    private static void RunUntil(VitrineApp app, Func<bool> condition)
    {
        for (int i = 0; i < 3000 && !condition(); i++)
        {
            app.Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "the condition did not come true");
    }
}
