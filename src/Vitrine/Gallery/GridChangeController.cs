using System.Globalization;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The column-count control: a stepped scrollbar with a value bubble; a change applies on release.</summary>
public sealed class GridChangeController : AppComponent
{

    public Element SetGridScrollbar { get; private set; } = null!;
    public Element GridValueImage { get; private set; } = null!;
    public Element GridValueText { get; private set; } = null!;
    // The control names a new count; it is applied in the step where the pointer is released.
    private bool _columnsChanged;

    /// <summary>Takes the column control of a new layout and follows it.</summary>
    public void Attach(Element bar, Element valueImage, Element valueText)
    {
        (SetGridScrollbar, GridValueImage, GridValueText) = (bar, valueImage, valueText);
        bar.Scrollbar!.ValueChanged += _ => ChangeGridValue();
    }

    public override void Start()
    {
        Parts.Log.Info("Start-up: the column control follows the grid");
        PlaceControl();
        Parts.Screen.Changed += ShowControl;
    }

    public override void LaidOutAgain() => PlaceControl();

    private void PlaceControl() => BoardInit.ScrollBarInitialize(SetGridScrollbar, 0, Parts.Canvas.CanvasHeight * -0.5f * 0.5f);

    public override void Update() => Redisplay();

    private Scrollbar Bar => SetGridScrollbar.Scrollbar!;

    /// <summary>The column control shows while the column button's panel is open.</summary>
    private void ShowControl(ScreenView old, ScreenView now)
    {
        if (old.Columns != now.Columns)
        {
            SetGridScrollbar.SetActive(now.Columns == ColumnsMode.Open);
        }
    }

    public int ColumnFromScrollbar() => (int)ScrollValueChanger.ScrollValueToIndex(Bar) + 1;

    public void SetCurrentColumn()
    {
        Bar.Value = ScrollValueChanger.IndexToScrollValue(Bar, Parts.GridInit.Setting - 1);
        GridValueTextUpdate();
    }

    public void ChangeGridValue()
    {
        GridValueTextUpdate();
        float w = SetGridScrollbar.Size.X, s = Bar.Size, v = Bar.Value;
        float x = (w * v - w * 0.5f) + w * (s * 1.13f) * (0.5f - v);
        GridValueImage.AnchoredPosition = new Vector2(x, GridValueImage.AnchoredPosition.Y);
    }

    public void GridValueTextUpdate()
    {
        int k = ColumnFromScrollbar();
        if (k != Parts.GridInit.Setting)
        {
            _columnsChanged = true;
        }
        GridValueText.Text!.Value = k.ToString(CultureInfo.InvariantCulture);
    }

    public void Redisplay()
    {
        if (!_columnsChanged)
        {
            return;
        }
        if (!Input.PointerReleased)
        {
            return;
        }
        ApplyColumnCount();
    }

    /// <summary>Moves the control one step (the keys' and Ctrl+wheel's way) and applies it at once.</summary>
    public void StepColumns(int delta)
    {
        int k = Math.Clamp(Parts.GridInit.Setting + delta, 1, Bar.NumberOfSteps);
        if (k == Parts.GridInit.Setting)
        {
            return;
        }
        Bar.Value = ScrollValueChanger.IndexToScrollValue(Bar, k - 1);
        GridValueTextUpdate();
        ApplyColumnCount();
    }

    private void ApplyColumnCount()
    {
        int k = ColumnFromScrollbar();
        var gi = Parts.GridInit;
        gi.SaveColumn(k);
        gi.ImageSize(gi.ColumnCount);
        gi.ImagePosition(gi.ColumnCount);
        Parts.SquareGrid.GridRedisplay(gi.ColumnCount);
        Parts.Buttons.GridButtonFalse();
        _columnsChanged = false;
    }
}
