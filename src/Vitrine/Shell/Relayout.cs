using Vitrine.Engine;

namespace Vitrine;
/// <summary>
/// A resized window is laid out again as a start at its new size would be: the app is built anew
/// for the new canvas, keeping the owner and column count (they are preferences) and the grid's first
/// visible row. It waits while a refresh or a long press is under way, so neither is cut off.
/// </summary>
public static class Relayout
{
    /// <summary>True when nothing would be lost by building the app anew now.</summary>
    public static bool CanStart(VitrineApp app)
    {
        if (app.Parts.RefreshCoordinator.RefreshKind != RefreshKind.None)
        {
            return false;
        }
        if (app.Parts.ContractReplaceController.IsHolding || app.Parts.OwnerController.Checking > 0 || !app.Parts.RefreshCoordinator.QueueEmpty)
        {
            return false;
        }
        return !app.Host.Components.OfType<StartupInput>().Any(s => !s.Done);
    }

    /// <summary>Index of the first cell of the top row the grid shows, or 0.</summary>
    public static int FirstVisibleCell(AppParts parts)
    {
        var gi = parts.GridInit;
        if (gi.SpawnedObjects.Count == 0)
        {
            return 0;
        }
        float top = AreaTop(parts);
        for (int i = 0; i < gi.SpawnedObjects.Count; i++)
        {
            if (gi.CellPosition(i).Y - gi.ImageHeight * 0.5f < top - 0.5f)
            {
                return i - i % Math.Max(1, gi.ColumnCount);
            }
        }
        return 0;
    }

    internal static float AreaTop(AppParts parts) =>
        parts.GridInit.FirstTargetPositionY + (parts.Screen.Value.FullScreen ? parts.HeaderInit.HeaderHeight : 0);

    /// <summary>Builds the app again for the platform's pending canvas size, keeping the grid's first visible row.</summary>
    public static VitrineApp Rebuild(VitrineApp app, AppOptions options, IPlatform platform, Clock clock, string dataDirectory, Action<Host>? beforeBoot = null)
    {
        int firstCell = FirstVisibleCell(app.Parts);
        platform.ApplyCanvasSize();
        app.Parts.Log.Info($"Window resized: canvas {platform.CanvasWidth}x{platform.CanvasHeight}");
        // What was entered at start has been entered; a new layout must not enter it again.
        options.Owners.Clear();
        options.Collections.Clear();
        return VitrineApp.Build(options, platform, clock, dataDirectory, host =>
        {
            host.Add(new KeepFirstCell(firstCell));
            beforeBoot?.Invoke(host);
        }, app.Parts.Log);
    }

    /// <summary>
    /// Runs the app's frames until it closes, the time limit passes or a settled resize can be laid
    /// out; true in the last case.
    /// </summary>
    public static bool RunUntilResize(VitrineApp app, double? exitAfterSeconds) =>
        app.Host.RunUntil(() => app.Host.Platform.PendingCanvasSize != null && CanStart(app), exitAfterSeconds);
}
