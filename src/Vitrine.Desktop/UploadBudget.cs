using System.Diagnostics;

namespace Vitrine.Desktop;

/// <summary>
/// How much texture uploading one frame may do: uploads go on until this frame's have taken the
/// budget, the rest wait for the next frame. The first upload of a frame always goes, so one large
/// picture cannot wait for ever.
/// </summary>
public sealed class UploadBudget
{
    private readonly Func<double> _nowMs;
    private double _spentMs;
    private int _uploads;

    /// <param name="budgetMs">Milliseconds of uploading a frame may take.</param>
    /// <param name="nowMs">A clock in milliseconds; the real one unless a test gives its own.</param>
    public UploadBudget(double budgetMs, Func<double>? nowMs = null)
    {
        BudgetMs = budgetMs;
        _nowMs = nowMs ?? (() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>Milliseconds of uploading a frame may take.</summary>
    public double BudgetMs { get; set; }

    /// <summary>Uploads done in the current frame.</summary>
    public int Uploads => _uploads;

    /// <summary>Uploads refused in the current frame (they wait for a later one).</summary>
    public int Deferred { get; private set; }

    /// <summary>Starts a new frame's account.</summary>
    public void BeginFrame()
    {
        _spentMs = 0;
        _uploads = 0;
        Deferred = 0;
    }

    /// <summary>Whether another upload fits in this frame; a refusal is counted as deferred.</summary>
    public bool TryStart(out double startMs)
    {
        startMs = 0;
        if (_uploads > 0 && _spentMs >= BudgetMs)
        {
            Deferred++;
            return false;
        }
        startMs = _nowMs();
        return true;
    }

    /// <summary>Books an upload begun at <paramref name="startMs"/>.</summary>
    public void End(double startMs)
    {
        _spentMs += _nowMs() - startMs;
        _uploads++;
    }
}
