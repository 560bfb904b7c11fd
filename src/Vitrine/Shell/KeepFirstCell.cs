namespace Vitrine;

/// <summary>After a new layout, scrolls the grid back to the row that was at its top once the cells are there.</summary>
public sealed class KeepFirstCell : AppComponent
{
    // The grid fills over some frames; the row is placed once the count has held this long.
    private const int SteadyFrames = 5;
    private const int GiveUpFrames = 3000;

    private readonly int _index;
    private int _lastCount = -1;
    private int _steady;
    private int _frames;

    public KeepFirstCell(int index) => _index = index;

    public bool Done { get; private set; }

    public override void Update()
    {
        if (Done)
        {
            return;
        }
        var gi = Parts.GridInit;
        int count = gi.SpawnedObjects.Count;
        _steady = count == _lastCount ? _steady + 1 : 0;
        _lastCount = count;
        if (++_frames > GiveUpFrames || _index == 0)
        {
            Done = true;
            return;
        }
        if (count <= _index || _steady < SteadyFrames)
        {
            return;
        }
        Done = true;
        gi.GetFirstAndLastPosition();
        float d = Relayout.AreaTop(Parts) - (gi.CellPosition(_index).Y + gi.ImageHeight * 0.5f);
        var sc = Parts.ScrollController;
        sc.MovingContents(sc.MovingDistance(d));
        gi.GetFirstAndLastPosition();
    }
}
