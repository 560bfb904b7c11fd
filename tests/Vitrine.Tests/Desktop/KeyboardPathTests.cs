using Vitrine.Engine;

namespace Vitrine.Tests.Desktop;

/// <summary>Everything by keys alone: the focus ring, the grid's selected cell, F5, and the tooltips of a resting pointer.</summary>
public sealed class KeyboardPathTests
{
    private static DesktopKeys Keys(AppHarness app) => app.Host.Components.OfType<DesktopKeys>().Single();

    [Fact]
    public void First_start_to_an_NFTs_details_with_keys_alone()
    {
        using var t = NodeApp.Start(options: o => o.AutoDiscover = true);
        var app = t.App;
        var keys = Keys(app);
        app.RunFrames(2);

        // The first Tab stop is the wallet button, top left; the ring is drawn around it.
        app.PressKey(Key.Tab);
        var wallet = app.Parts.ButtonInit.TopButtons[0];
        Assert.Same(wallet, app.Host.Events.KeyboardFocus);
        app.RunFrames();
        Assert.True(keys.Ring!.ActiveInHierarchy);
        Assert.Equal(wallet.WorldTransform().Position, keys.Ring.WorldTransform().Position);

        app.PressKey(Key.Enter);
        app.RunFrames();
        Assert.NotEqual(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
        Assert.Same(t.Parts.OwnerInit.InputOwnerAddress.Input, app.Host.Events.FocusedInput);
        app.Type(t.Alice);
        app.PressKey(Key.Enter);
        app.RunUntil(() => t.Parts.Preferences.GetString("OwnerAddress") == t.Alice, 600, "the wallet to be added");
        app.RunUntil(() => t.Parts.CollectionRegistry.ContractAddressList().Count > 0, 3000, "a collection to be found");
        app.RunUntil(() => !t.Parts.CollectionFinder.Busy && t.Parts.RefreshCoordinator.QueueEmpty, 12000, "the refreshes to end");
        app.PressKey(Key.Escape);
        app.RunUntil(() => t.Parts.GridInit.SpawnedObjects.Count > 2 && keys.GridInFront(), 3000, "the grid");

        // Right selects the first cell in view, then moves; Left comes back; the ring follows the cell.
        app.PressKey(Key.Right);
        Assert.Equal(0, keys.SelectedCell);
        app.PressKey(Key.Right);
        Assert.Equal(1, keys.SelectedCell);
        app.PressKey(Key.Left);
        app.PressKey(Key.Right);
        app.RunFrames();
        Assert.Equal(1, keys.SelectedCell);
        var cell = t.Parts.GridInit.SpawnedObjects[1];
        Assert.True(keys.Ring.ActiveInHierarchy);
        Assert.Equal(t.Parts.GridInit.CellLayer.WorldTransform().Position.X + t.Parts.GridInit.CellPosition(1).X, keys.Ring.WorldTransform().Position.X, 2);

        // I opens the selected cell with its details card.
        app.Type("i");
        app.RunUntil(() => t.Parts.TokenDetailsCard.ShownDetails != null, 600, "the details card");
        Assert.Equal(cell.Path, t.Parts.SingleItemController.SpawnedObjects[0].Find("ImageFilePathText")!.Text!.Value);
        Assert.False(keys.Ring.ActiveInHierarchy);

        // Esc goes back to the grid with the same cell selected; Enter opens it without the card.
        app.PressKey(Key.Escape);
        app.RunUntil(() => keys.GridInFront(), 600, "the grid again");
        Assert.Equal(1, keys.SelectedCell);
        app.PressKey(Key.Enter);
        app.RunUntil(() => t.Parts.SingleItemController.SpawnedObjects.Count == 1, 600, "the single view");
        app.RunFrames(3);
        Assert.Null(t.Parts.TokenDetailsCard.ShownDetails);
    }

    [Fact]
    public void Tab_passes_only_the_controls_in_front_and_Shift_Tab_walks_back()
    {
        using var app = new AppHarness();
        app.RunFrames(2);
        var events = app.Host.Events;
        var bare = events.TabOrder();
        Assert.Equal(app.Parts.ButtonInit.TopButtons[..3], bare.Take(3));
        Assert.Contains(app.Parts.ButtonInit.UnderButtons[0], bare);
        Assert.DoesNotContain(app.Parts.BoardInit.GrayBoard, bare);

        app.PressKey(Key.Tab);
        app.PressKey(Key.Tab);
        Assert.Same(bare[1], events.KeyboardFocus);
        app.Platform.Enqueue(i =>
        {
            i.Shift = true;
            i.KeysPressed.Add(Key.Tab);
        });
        app.RunFrames();
        Assert.Same(bare[0], events.KeyboardFocus);
        // Backwards from the first goes round to the last.
        app.Platform.Enqueue(i =>
        {
            i.Shift = true;
            i.KeysPressed.Add(Key.Tab);
        });
        app.RunFrames();
        Assert.Same(bare[^1], events.KeyboardFocus);

        // With a panel open its field and buttons are in the order; the grid's layers are not, and a click drops the ring.
        app.Tap(app.Parts.ButtonInit.TopButtons[2]);
        var open = events.TabOrder();
        Assert.Contains(app.Parts.CollectionRegistry.InputContractAddress, open);
        Assert.Contains(app.Parts.CollectionRegistry.InputContractAddress.Find("FindButton")!, open);
        Assert.DoesNotContain(app.Parts.BoardInit.GrayBoard, open);
        Assert.Null(events.KeyboardFocus);
    }

    [Fact]
    public void Space_on_the_ring_clicks_and_F5_asks_for_a_refresh_of_the_current_wallet()
    {
        using var t = NodeApp.Start();
        t.AddAliceWith(t.Samples.Ownable.Address);
        t.App.RunFrames();
        // The refresh starts from the queue: it would time out here had F5 not asked for one.
        t.App.PressKey(Key.F5);
        t.WaitForRefresh();

        t.App.PressKey(Key.Tab);
        Assert.Same(t.Parts.ButtonInit.TopButtons[0], t.App.Host.Events.KeyboardFocus);
        t.App.PressKey(Key.Space);
        Assert.NotEqual(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 1280)]
    public void A_resting_pointer_shows_an_icon_controls_tooltip_after_a_moment_in_readable_text(int width, int height)
    {
        using var app = new AppHarness(width: width, height: height);
        var keys = Keys(app);
        var columns = app.Parts.ButtonInit.UnderButtons[0];
        app.Platform.Enqueue(i => i.MousePosition = app.ScreenPoint(columns));
        app.RunFrames(5);
        Assert.False(keys.Tooltip!.ActiveInHierarchy);
        app.RunFrames((int)(DesktopKeys.TooltipDelay * 90) + 5);
        Assert.True(keys.Tooltip.ActiveInHierarchy);
        Assert.Equal(columns.Button!.Tooltip, keys.Tooltip.Text!.Value);
        Assert.True(keys.Tooltip.Text.FontSize * keys.Tooltip.WorldTransform().Scale.Y >= 13);
        // Inside the canvas, above the footer control it names.
        var half = app.Host.Root.Size / 2;
        var at = keys.Tooltip.WorldTransform().Position;
        Assert.InRange(at.X - keys.Tooltip.Size.X / 2, -half.X, half.X);
        Assert.InRange(at.X + keys.Tooltip.Size.X / 2, -half.X, half.X);
        Assert.True(at.Y > columns.WorldTransform().Position.Y);

        // Every icon control of the bars carries one.
        Assert.All(app.Parts.ButtonInit.TopButtons.Concat(app.Parts.ButtonInit.UnderButtons), b => Assert.NotEqual("", b.Button!.Tooltip));

        app.Platform.Enqueue(i => i.MousePosition = new System.Numerics.Vector2(5, half.Y));
        app.RunFrames(2);
        Assert.False(keys.Tooltip.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_camera_the_import_button_shows_the_code_icon_and_says_it_pastes()
    {
        using var app = new AppHarness();
        app.RunFrames(2);
        Assert.False(app.Parts.QRCodeReader.HasCamera);
        Assert.Same(app.Parts.ButtonInit.TextCodeButtonSprite, app.Parts.ButtonInit.ExportButton.Sprite);
        Assert.Equal(Buttons.ImportTooltip(false), app.Parts.ButtonInit.UnderButtons[4].Button!.Tooltip);
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.Parts.Buttons.HideAll();
        app.RunFrames();
        Assert.Same(app.Parts.ButtonInit.TextCodeButtonSprite, app.Parts.ButtonInit.ExportButton.Sprite);
    }
}
