using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The wide layout's bar over the grid: a place for the search field at the left, then sort, the
/// zoom (− slider +), import / export, and the refresh state in words at the right. It owns its
/// elements and reports what the user did through its events.
/// </summary>
public sealed class TopBar : Component
{
    public const float Height = 56, SearchWidth = 420, TextSize = 14, SliderWidth = 120;

    // A full turn of the updating mark every this many seconds.
    private const float SpinSeconds = 1.2f;

    private readonly float _scale;
    private readonly Element _bar;
    private readonly Element _track;
    private readonly Element _handle;
    private readonly Element _stateMark;
    private readonly Element _stateText;
    private readonly Element _progress;
    private readonly Element _progressFill;
    private RefreshLook _look = RefreshLook.UpToDate;
    private int _zoom = 3;
    private bool _sliding;

    /// <param name="parent">The element whose top the bar spans.</param>
    /// <param name="left">Units at the parent's left the bar leaves free (the sidebar).</param>
    public TopBar(Element parent, float left, float scale)
    {
        _scale = scale;
        float s = scale, w = parent.Size.X - left, h = Height * s;
        _bar = parent.AddChild("TopBar", new Vector2((-parent.Size.X / 2) + left + (w / 2), (parent.Size.Y / 2) - (h / 2)), new Vector2(w, h));
        _bar.Image = new Image { Color = Color.White, RaycastTarget = true };
        var line = _bar.AddChild("TopBarLine", new Vector2(0, (-h / 2) + (0.5f * s)), new Vector2(w, MathF.Max(1, s)));
        line.Image = new Image { Color = Theme.Line };

        float searchW = MathF.Min(SearchWidth * s, w * 0.34f);
        SearchSlot = _bar.AddChild("SearchSlot", new Vector2((-w / 2) + (16 * s) + (searchW / 2), 0), new Vector2(searchW, 36 * s));

        float x = (-w / 2) + (16 * s) + searchW + (16 * s);
        Sort = IconButton("Sort", DesktopIcons.Sort(), "Sort", ref x);
        Sort.Button!.Click += () => SortAsked?.Invoke(Below(Sort));
        var minus = IconButton("ZoomOut", DesktopIcons.Minus(), "Smaller pictures (Ctrl+wheel down)", ref x);
        minus.Button!.Click += () => SetZoomByUser(ZoomSteps.Step(_zoom, larger: false));
        _track = _bar.AddChild("ZoomTrack", new Vector2(x + (SliderWidth * s / 2), 0), new Vector2(SliderWidth * s, 20 * s));
        _track.Image = new Image { Color = Color.Clear, RaycastTarget = true };
        _track.PointerDown += _ => _sliding = true;
        var rail = _track.AddChild("Rail", Vector2.Zero, new Vector2(SliderWidth * s, 4 * s));
        rail.Image = new Image { Color = Theme.Line, CornerRadius = 2 * s };
        _handle = _track.AddChild("Handle", Vector2.Zero, new Vector2(16 * s, 16 * s));
        _handle.Image = new Image { Color = Theme.Accent, CornerRadius = 8 * s };
        x += (SliderWidth + 4) * s;
        var plus = IconButton("ZoomIn", DesktopIcons.ZoomIn(), "Larger pictures (Ctrl+wheel up, +)", ref x);
        plus.Button!.Click += () => SetZoomByUser(ZoomSteps.Step(_zoom, larger: true));
        Exchange = IconButton("ImportExport", DesktopIcons.Exchange(), "Import or export", ref x);
        Exchange.Button!.Click += () => ImportExportAsked?.Invoke(Below(Exchange));
        var full = IconButton("FullScreen", DesktopIcons.Expand(), "Pictures only, without the bars (Esc comes back)", ref x);
        full.Button!.Click += () => FullScreenAsked?.Invoke();

        // The refresh state takes what is left at the right; a click asks for an update.
        float stateW = MathF.Max(160 * s, (w / 2) - x - (16 * s));
        var state = _bar.AddChild("RefreshState", new Vector2((w / 2) - (16 * s) - (stateW / 2), 0), new Vector2(stateW, 40 * s));
        state.Image = new Image { Color = Color.White, CornerRadius = 6 * s, RaycastTarget = true };
        state.Button = new Button { Tooltip = "Update now (F5)" };
        state.Button.Click += () => RefreshAsked?.Invoke();
        _stateMark = state.AddChild("Mark", new Vector2((-stateW / 2) + (12 * s), 2 * s), new Vector2(16 * s, 16 * s));
        _stateMark.Image = new Image { Sprite = DesktopIcons.Check() };
        _stateText = state.AddChild("Text", new Vector2(14 * s, 2 * s), new Vector2(stateW - (36 * s), 20 * s));
        _stateText.Text = new Text { Value = RefreshStateText.NeverUpdated, Color = Theme.TextBlack, FontSize = MathF.Max(13, TextSize * s), Align = TextAlign.Left };
        _progress = state.AddChild("Progress", new Vector2(14 * s, -13 * s), new Vector2(stateW - (36 * s), 3 * s));
        _progress.Image = new Image { Color = Theme.Line, CornerRadius = 1.5f * s };
        _progressFill = _progress.AddChild("Fill", Vector2.Zero, _progress.Size);
        _progressFill.Image = new Image { Color = Theme.Accent, CornerRadius = 1.5f * s };
        _progress.SetActive(false);
        PlaceHandle();
    }

    /// <summary>The bar's own element.</summary>
    public Element Bar => _bar;

    /// <summary>Where the search field goes: the bar keeps the place, the search owns the field.</summary>
    public Element SearchSlot { get; }

    public Element Sort { get; }

    public Element Exchange { get; }

    /// <summary>The zoom setting the user picked (1 largest to 6 smallest pictures).</summary>
    public event Action<int>? ZoomChanged;

    public event Action<Vector2>? SortAsked;

    public event Action<Vector2>? ImportExportAsked;

    public event Action? RefreshAsked;

    public event Action? FullScreenAsked;

    public int Zoom => _zoom;

    public string StateText => _stateText.Text!.Value;

    public RefreshLook Look => _look;

    /// <summary>Shows a zoom setting chosen elsewhere (Ctrl+wheel, a key, the stored one) without reporting it back.</summary>
    public void ShowZoom(int setting)
    {
        _zoom = Math.Clamp(setting, ZoomSteps.Smallest, ZoomSteps.Largest);
        PlaceHandle();
    }

    /// <summary>Shows the refresh state: its words, its mark and, while updating, how far it got (0–1, or null for none).</summary>
    public void ShowRefresh(string text, RefreshLook look, float? progress = null)
    {
        _stateText.Text!.Value = text;
        if (look != _look)
        {
            _look = look;
            _stateMark.Image!.Sprite = look switch
            {
                RefreshLook.Updating => DesktopIcons.Spinner(),
                RefreshLook.Offline => DesktopIcons.Offline(),
                _ => DesktopIcons.Check(),
            };
            _stateMark.RotationZ = 0;
        }
        _progress.SetActive(progress != null);
        if (progress is float p)
        {
            float full = _progress.Size.X, part = full * Math.Clamp(p, 0, 1);
            _progressFill.Size = new Vector2(part, _progress.Size.Y);
            _progressFill.AnchoredPosition = new Vector2((-full / 2) + (part / 2), 0);
        }
    }

    public override void Update()
    {
        if (_bar.IsDestroyed || !_bar.ActiveInHierarchy)
        {
            return;
        }
        if (_look == RefreshLook.Updating)
        {
            _stateMark.RotationZ = -(float)(Host.Clock.Time % SpinSeconds) / SpinSeconds * 360f;
        }
        if (_sliding)
        {
            // Left is the smallest pictures, right the largest, as the − and + beside it say.
            float local = Input.PointerCanvas.X - _track.WorldTransform().Position.X;
            float t = Math.Clamp((local / _track.Size.X) + 0.5f, 0, 1);
            int setting = ZoomSteps.Largest - (int)MathF.Round(t * (ZoomSteps.Largest - ZoomSteps.Smallest));
            SetZoomByUser(setting);
            if (!Input.PrimaryDown)
            {
                _sliding = false;
            }
        }
    }

    private void SetZoomByUser(int setting)
    {
        if (setting == _zoom)
        {
            return;
        }
        ShowZoom(setting);
        ZoomChanged?.Invoke(_zoom);
    }

    private void PlaceHandle()
    {
        float t = (ZoomSteps.Largest - _zoom) / (float)(ZoomSteps.Largest - ZoomSteps.Smallest);
        _handle.AnchoredPosition = new Vector2((t - 0.5f) * _track.Size.X, 0);
    }

    private Element IconButton(string name, Sprite icon, string tooltip, ref float x)
    {
        float s = _scale, size = 36 * s;
        var e = _bar.AddChild(name, new Vector2(x + (size / 2), 0), new Vector2(size, size));
        e.Image = new Image { Color = Color.White, CornerRadius = 6 * s, RaycastTarget = true };
        e.Button = new Button { Tooltip = tooltip };
        var pic = e.AddChild("Icon", Vector2.Zero, new Vector2(22 * s, 22 * s));
        pic.Image = new Image { Sprite = icon };
        x += size + (8 * s);
        return e;
    }

    private static Vector2 Below(Element e)
    {
        var at = e.WorldTransform().Position;
        return new Vector2(at.X - (e.Size.X / 2), at.Y - (e.Size.Y / 2));
    }
}
