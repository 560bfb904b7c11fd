using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// What the keyboard and a resting pointer add over the scene: the focus ring around the control
/// Tab reached (or the grid cell the arrows selected), and the tooltip of a hovered icon control.
/// Both are the canvas's last children, so they draw over everything they point at.
/// </summary>
public sealed partial class DesktopKeys
{
    /// <summary>Seconds the pointer rests on a control before its tooltip shows.</summary>
    public const double TooltipDelay = 0.6;

    /// <summary>A ring colour that stands out on the light grid and on the dark single view alike.</summary>
    public static readonly Color RingColor = Color.FromBytes(0, 120, 255);

    /// <summary>The ring element (drawn while something has the keyboard's attention).</summary>
    public Element? Ring { get; private set; }

    /// <summary>The tooltip element; its text is what the hovered control does.</summary>
    public Element? Tooltip { get; private set; }

    private float Scale => AppUIScale.DeviceScale(Parts.Canvas.CanvasWidth, Parts.Canvas.CanvasHeight);

    // Ring and tooltip share one layer kept last on the canvas, so neither pushes the other down.
    private Element? _overlay;

    private void UpdateOverlays()
    {
        var root = Host.Root;
        if (_overlay == null || _overlay.IsDestroyed)
        {
            _overlay = root.AddChild("KeyboardOverlay");
            // Four bars: an outline with a clear inside, which a filled shape cannot draw.
            Ring = _overlay.AddChild("FocusRing");
            foreach (var side in s_sides)
            {
                Ring.AddChild(side).Image = new Image { Color = RingColor };
            }
            Tooltip = _overlay.AddChild("Tooltip");
            Tooltip.Text = new Text { Color = Color.White, Backdrop = Theme.NoticePill };
        }
        PlaceRing();
        PlaceTooltip();
        // Shown, it goes over whatever came later (a card, a menu); hidden, it leaves the order alone.
        bool shown = Ring!.ActiveSelf || Tooltip!.ActiveSelf;
        _overlay.SetActive(shown);
        if (shown && _overlay.SiblingIndex != root.Children.Count - 1)
        {
            _overlay.SetAsLastSibling();
        }
    }

    private static readonly string[] s_sides = ["Top", "Bottom", "Left", "Right"];

    private void PlaceRing()
    {
        var ring = Ring!;
        float s = Scale;
        Vector2 centre, size;
        if (Host.Events.KeyboardFocus is { } focus && focus.ActiveInHierarchy)
        {
            var t = focus.WorldTransform();
            centre = t.Position;
            size = Vector2.Abs(focus.Size * t.Scale);
        }
        // An open cell menu shows which cell it is for; the ring would be drawn over the menu.
        else if (SelectedCell >= 0 && CellMenu == null && GridInFront() && SelectedCell < Parts.GridInit.SpawnedObjects.Count)
        {
            var gi = Parts.GridInit;
            var world = gi.CellLayerTransform();
            centre = world.Position + gi.CellPosition(SelectedCell) * world.Scale;
            size = new Vector2(gi.ImageWidth, gi.ImageHeight) * world.Scale;
        }
        else
        {
            ring.SetActive(false);
            return;
        }
        float w = MathF.Max(2, 4 * s);
        var outer = size + new Vector2(2 * w);
        ring.AnchoredPosition = Host.Root.ToLocal(centre);
        ring.Size = outer;
        Bar(ring, "Top", new Vector2(0, (outer.Y - w) / 2), new Vector2(outer.X, w));
        Bar(ring, "Bottom", new Vector2(0, -(outer.Y - w) / 2), new Vector2(outer.X, w));
        Bar(ring, "Left", new Vector2(-(outer.X - w) / 2, 0), new Vector2(w, outer.Y));
        Bar(ring, "Right", new Vector2((outer.X - w) / 2, 0), new Vector2(w, outer.Y));
        ring.SetActive(true);
    }

    private static void Bar(Element ring, string side, Vector2 at, Vector2 size)
    {
        var bar = ring.Find(side)!;
        bar.AnchoredPosition = at;
        bar.Size = size;
    }

    private void PlaceTooltip()
    {
        var tip = Tooltip!;
        var hovered = Host.Events.Hovered;
        string text = hovered?.Button?.Tooltip ?? "";
        if (text.Length == 0 || Clock.Time - Host.Events.HoveredSince < TooltipDelay || Input.PrimaryDown)
        {
            tip.SetActive(false);
            return;
        }
        float s = Scale;
        // 13 px on screen at the smallest canvas the app lays out for, and more on larger ones.
        float fontSize = MathF.Max(13, 24 * s);
        float pad = 8 * s;
        float width = Host.Platform.TextAdvance(text, fontSize) + 2 * pad;
        float height = fontSize * 1.4f + 2 * pad;
        var t = hovered!.WorldTransform();
        var half = Host.Root.Size / 2;
        float below = t.Position.Y - MathF.Abs(hovered.Size.Y * t.Scale.Y) / 2 - height / 2 - 4 * s;
        float above = t.Position.Y + MathF.Abs(hovered.Size.Y * t.Scale.Y) / 2 + height / 2 + 4 * s;
        // Below the control, unless that leaves the canvas (footer controls): then above it.
        float y = below - height / 2 >= -half.Y ? below : above;
        float x = Math.Clamp(t.Position.X, -half.X + width / 2, half.X - width / 2);
        tip.AnchoredPosition = Host.Root.ToLocal(new Vector2(x, y));
        tip.Size = new Vector2(width, height);
        var label = tip.Text!;
        label.Value = text;
        label.FontSize = fontSize;
        label.BackdropPadding = pad;
        label.BackdropRadius = height / 2;
        tip.SetActive(true);
    }
}
