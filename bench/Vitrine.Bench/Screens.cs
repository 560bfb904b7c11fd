/*
 * Walks the app through a fixed sequence of states in a window and saves a PNG of each, in three
 * passes that each build their own app. Write runs the passes in order: the empty start on a
 * folder of its own, the portrait demo on a second folder, then the wide layout on the folder the
 * demo has filled. Within a pass the state carries over from shot to shot, so the steps depend on
 * their order. Step runs a handler and lets frames follow, Frames drives the host, and Shot saves
 * the canvas.
 */
using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine.Bench;

/// <summary>
/// Pictures of the demo's main screens for people: the app runs against the sample node in a
/// real window, is stepped into each state through its own handlers, and every state is saved
/// as a PNG of the canvas.
/// </summary>
public static class Screens
{
    private const int WideWidth = 1600, WideHeight = 900;

    /// <summary>
    /// The given size applies to the empty and demo passes only; the wide pass has its own
    /// constants. Each window is disposed before the next opens. The result is 0 whenever no
    /// exception escapes, even if a wait inside a pass ran out of time.
    /// </summary>
    public static int Write(string outDir, int width = 540, int height = 960)
    {
        Directory.CreateDirectory(outDir);
        string dataDir = Scenarios.TempDir();
        // A folder apart from the demo's, so that nothing the empty start writes there reaches the
        // store that the demo and wide passes share.
        string emptyDir = Scenarios.TempDir();
        try
        {
            using (var platform = new RaylibPlatform(width, height))
            {
                Empty(platform, emptyDir, outDir);
                Demo(platform, dataDir, outDir);
            }
            // The desktop layout of a landscape window, on the store the demo just filled.
            using (var platform = new RaylibPlatform(WideWidth, WideHeight))
            {
                Wide(platform, dataDir, outDir);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, true);
            Directory.Delete(emptyDir, true);
        }
    }

    private static void Empty(RaylibPlatform platform, string dataDir, string outDir)
    {
        var app = VitrineApp.Build(new AppOptions { DataDir = dataDir }.Offline(), platform, new RealClock(), dataDir);
        Frames(app, platform, 60);
        Shot(app, platform, outDir, "first-start");
        Step(app, platform, () => app.Parts.Buttons.OwnerButton());
        Shot(app, platform, outDir, "first-start-wallet");
        Step(app, platform, app.Parts.Buttons.HideAll);
    }

    private static void Demo(RaylibPlatform platform, string dataDir, string outDir)
    {
        var options = new AppOptions { Demo = true, DataDir = dataDir };
        // The node starts before the app is built, with the same options object, and lives until
        // DemoStates returns, so it can serve requests during every shot of this pass.
        using var node = Vitrine.Demo.Start(options, dataDir);
        DemoStates(platform, options, dataDir, outDir);
    }

    private static void DemoStates(RaylibPlatform platform, AppOptions options, string dataDir, string outDir)
    {
        var app = VitrineApp.Build(options, platform, new RealClock(), dataDir);
        var input = (StartupInput)app.Host.Components.Single(c => c is StartupInput);
        bool filled = false;
        // The end of the grid fill is recognised by the exact text of a log message; if that
        // wording changes, the wait below runs its full two minutes.
        Action<LogEntry> sink = e => filled |= e.Message == "Grid laid out: every picture has its place";
        Log.Process.AddSink(sink);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Both conditions must hold: the startup input is done and the grid has been laid out.
        // After two minutes the pass goes on to its shots anyway.
        while (!(input.Done && filled) && wall.Elapsed < TimeSpan.FromMinutes(2))
        {
            Frames(app, platform, 1);
        }
        // The log is shared by the whole process, so the sink is taken off once the wait is over
        // rather than left listening during later passes.
        Log.Process.RemoveSink(sink);
        // Let the notice of the finished refresh fade and the GIFs reach a frame.
        Frames(app, platform, 400);
        Shot(app, platform, outDir, "grid");

        // Needs at least one spawned cell, and that cell live; the click on it opens the single
        // view, whose own page is clicked next to reach the group view.
        var first = app.Parts.GridInit.SpawnedObjects[0].Live!;
        Step(app, platform, () => first.GetBehaviour<DisplayChangeClick>()!.OnButtonClick());
        Frames(app, platform, 30);
        Shot(app, platform, outDir, "single");
        var page = app.Parts.SingleItemController.SpawnedObjects[0];
        Step(app, platform, () => page.GetBehaviour<DisplayChangeClick>()!.OnButtonClick());
        Frames(app, platform, 60);
        Shot(app, platform, outDir, "group");
        Step(app, platform, () => app.Parts.DisplayChangeController.BlackBoardClick());

        Step(app, platform, () => app.Parts.Buttons.ScalingButton());
        Shot(app, platform, outDir, "full-screen");
        // The second press comes before the wallet shot, so that shot does not start from the
        // state pictured as full-screen.
        Step(app, platform, () => app.Parts.Buttons.ScalingButton());

        Step(app, platform, () => app.Parts.Buttons.OwnerButton());
        Shot(app, platform, outDir, "wallet");
        Step(app, platform, app.Parts.Buttons.HideAll);

        Step(app, platform, () => app.Parts.Buttons.ContractButton());
        Frames(app, platform, 30);
        Shot(app, platform, outDir, "show-hide");
        Step(app, platform, app.Parts.Buttons.HideAll);

        Step(app, platform, () => app.Parts.Buttons.CommonContractButton());
        Frames(app, platform, 30);
        Shot(app, platform, outDir, "collections");
        Step(app, platform, app.Parts.Buttons.HideAll);

        // One button steps through the exchange screens, so the number of presses decides what
        // each file shows: the first gives import, the second export-qr, the third export-text.
        // The fourth has no shot.
        Step(app, platform, () => app.Parts.Buttons.ExportButton());
        Shot(app, platform, outDir, "import");
        Step(app, platform, () => app.Parts.Buttons.ExportButton());
        Shot(app, platform, outDir, "export-qr");
        Step(app, platform, () => app.Parts.Buttons.ExportButton());
        Shot(app, platform, outDir, "export-text");
        Step(app, platform, () => app.Parts.Buttons.ExportButton());
    }

    private static void Wide(RaylibPlatform platform, string dataDir, string outDir)
    {
        var options = new AppOptions { Demo = true, DataDir = dataDir };
        using (var node = Vitrine.Demo.Start(options, dataDir))
        {
            var app = VitrineApp.Build(options, platform, new RealClock(), dataDir);
            var shell = app.Parts.DesktopShell;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            Frames(app, platform, 30);
            // A refresh from the node, so the bar says when the pictures were brought up to date.
            Step(app, platform, () => app.Host.Components.OfType<DesktopKeys>().Single().Refresh());
            // Being idle is not enough to end the wait: LastCompletedAt must be set too, along
            // with current sidebar rows and at least one spawned cell. The limit is again two
            // minutes.
            while (!(shell.RowsCurrent && app.Parts.GridInit.SpawnedObjects.Count > 0 && app.Parts.RefreshCoordinator.State is { Running: false, LastCompletedAt: not null })
                && wall.Elapsed < TimeSpan.FromMinutes(2))
            {
                Frames(app, platform, 1);
            }
            Frames(app, platform, 200);
            Shot(app, platform, outDir, "desktop-grid");

            var content = shell.Sidebar!.Panel.Find("SidebarContent")!;
            // Sidebar entries are found by name prefix, trailing space included; First throws if
            // the store gave the sidebar no wallet, and the collection lookup below works alike.
            var wallet = content.Children.First(c => c.Name.StartsWith("Wallet ", StringComparison.Ordinal));
            Step(app, platform, () => wallet.Find("More")!.Button!.PerformClick());
            Shot(app, platform, outDir, "desktop-wallet-menu");
            Step(app, platform, () => shell.OpenMenu?.Close());
            var collection = content.Children.First(c => c.Name.StartsWith("Collection ", StringComparison.Ordinal));
            Step(app, platform, () => collection.Find("More")!.Button!.PerformClick());
            Shot(app, platform, outDir, "desktop-collection-menu");
            Step(app, platform, () => shell.OpenMenu?.Close());
            Step(app, platform, () => shell.TopBar!.Exchange.Button!.PerformClick());
            Shot(app, platform, outDir, "desktop-import-export");
            Step(app, platform, () => shell.OpenMenu?.Close());

            var first = app.Parts.GridInit.SpawnedObjects[0].Live!;
            Step(app, platform, () => first.GetBehaviour<DisplayChangeClick>()!.OnButtonClick());
            // A window this wide shows the details beside the picture from the start.
            Frames(app, platform, 60);
            Shot(app, platform, outDir, "desktop-single");
            Step(app, platform, () => app.Parts.DisplayChangeController.BlackBoardClick());
        }

        // The node gone: the cached pictures stay, and the bar says what is wrong.
        var offline = VitrineApp.Build(new AppOptions { DataDir = dataDir }.Offline(), platform, new RealClock(), dataDir);
        Frames(offline, platform, 60);
        Step(offline, platform, () => offline.Host.Components.OfType<DesktopKeys>().Single().Refresh());
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Step has already run ten frames since the refresh was asked for; this waits up to 40
        // seconds more for it to stop running.
        while (offline.Parts.RefreshCoordinator.State.Running && wait.Elapsed < TimeSpan.FromSeconds(40))
        {
            Frames(offline, platform, 1);
        }
        Frames(offline, platform, 120);
        Shot(offline, platform, outDir, "desktop-offline");
    }

    /// <summary>
    /// The ten frames give the handler's change time to reach the canvas; slower changes get extra
    /// Frames calls before their shot.
    /// </summary>
    private static void Step(VitrineApp app, RaylibPlatform platform, Action action)
    {
        action();
        Frames(app, platform, 10);
    }

    /// <summary>
    /// Runs up to n frames, paced at the host's target rate, so a count stands for a time that
    /// depends on that rate. A close request ends it early, but the caller's remaining steps and
    /// shots still run.
    /// </summary>
    private static void Frames(VitrineApp app, RaylibPlatform platform, int n)
    {
        for (int i = 0; i < n && !platform.CloseRequested; i++)
        {
            app.Host.RunFrame();
            platform.WaitForNextFrame(app.Host.TargetFps);
        }
    }

    private static void Shot(VitrineApp app, RaylibPlatform platform, string outDir, string name)
    {
        string path = System.IO.Path.Combine(outDir, name + ".png");
        platform.SaveScreenshot(app.Host.Root, app.Host.Background, path);
        Console.WriteLine(path);
    }
}
