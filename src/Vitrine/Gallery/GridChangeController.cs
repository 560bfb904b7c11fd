using System.Globalization;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The column-count control: a stepped scrollbar with a value bubble; a change applies on release.</summary>
public sealed class GridChangeController : Component
{
    public static GridChangeController GCC = null!;

    public Element setGridScrollbar = null!;
    public Element gridValueImage = null!;
    public Element gridValueText = null!;
    public bool ReGridTrigger;

    public override void Start()
    {
        Log.Info("GridController");
        GCC = this;
        BoardInit.B.SetGridScrollBarInitialize();
        setGridScrollbar.Scrollbar!.ValueChanged += _ => ChangeGridValue();
    }

    public override void Update() => Redisplay();

    private Scrollbar Bar => setGridScrollbar.Scrollbar!;

    public int ColumnFromScrollbar() => (int)ScrollValueChanger.ScrollValueToIndex(Bar) + 1;

    public void SetCurrentColumn()
    {
        Bar.Value = ScrollValueChanger.IndexToScrollValue(Bar, GridInit.GI.columnCount - 1);
        GridValueTextUpdate();
    }

    public void ChangeGridValue()
    {
        GridValueTextUpdate();
        float w = setGridScrollbar.Size.X, s = Bar.Size, v = Bar.Value;
        float x = (w * v - w * 0.5f) + w * (s * 1.13f) * (0.5f - v);
        gridValueImage.AnchoredPosition = new Vector2(x, gridValueImage.AnchoredPosition.Y);
    }

    public void GridValueTextUpdate()
    {
        int k = ColumnFromScrollbar();
        if (k != GridInit.GI.columnCount)
        {
            ReGridTrigger = true;
        }
        gridValueText.Text!.Value = k.ToString(CultureInfo.InvariantCulture);
    }

    public void Redisplay()
    {
        if (!ReGridTrigger)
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
        int k = Math.Clamp(GridInit.GI.columnCount + delta, 1, Bar.NumberOfSteps);
        if (k == GridInit.GI.columnCount)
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
        var gi = GridInit.GI;
        gi.SaveColumn(k);
        gi.ImageSize(k);
        gi.ImagePosition(k);
        SquareGrid.SG.GridRedisplay(k);
        Buttons.B.GridButtonFalse();
        ReGridTrigger = false;
    }
}
