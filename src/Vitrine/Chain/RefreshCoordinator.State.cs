using Vitrine.Engine;

namespace Vitrine;

/// <summary>The queue's state as one value, kept in step by the queue itself.</summary>
public sealed partial class RefreshCoordinator
{
    private readonly Bindable<RefreshState> _state = new(RefreshState.Idle);

    /// <summary>The queue now: running or idle, the round, walks and requests waiting, failures.</summary>
    public RefreshState State => _state.Value;

    /// <summary>Raised on the app thread when <see cref="State"/> changed, with the old and the new value.</summary>
    public event Action<RefreshState, RefreshState>? StateChanged
    {
        add => _state.Changed += value;
        remove => _state.Changed -= value;
    }

    // The host clock's time when the queue last ran empty; null before the first refresh of this run.
    private double? _lastCompleted;

    // What the last request that could not reach the node says; null once the node answered since.
    private string? _unreachableNotice;

    /// <summary>
    /// Notes how a request to the node ended: one that could not reach it makes the state offline,
    /// an answer of any status ends that. A request the guard refused before sending tells nothing.
    /// </summary>
    public void NoteNodeReach(HttpFetch request)
    {
        if (request.Unreachable)
        {
            _unreachableNotice = FetchNotice.For(request, Timeout);
        }
        else if (request.StatusCode > 0)
        {
            _unreachableNotice = null;
        }
        else
        {
            return;
        }
        PublishState();
    }

    /// <summary>Notes that the node answered a request made outside <see cref="HttpFetch"/>'s sight here (the cw721 queries).</summary>
    private void NoteNodeAnswered()
    {
        if (_unreachableNotice != null)
        {
            _unreachableNotice = null;
            PublishState();
        }
    }

    /// <summary>Reads the queue's fields into <see cref="State"/>; readers hear of it only when something changed.</summary>
    private void PublishState()
    {
        var wil = Parts.WebImageLoader;
        _state.Value = new RefreshState(
            RefreshKind,
            _refreshNumber,
            _running.Count,
            _pending.Count,
            FailedPageCount + _carriedPages,
            wil.FailedCount + _carriedImages,
            StoreFailed || _carriedStore,
            _running.Keys.FirstOrDefault(),
            wil.OwnerEndCount,
            wil.OwnerDownloads.Count,
            _lastCompleted,
            _unreachableNotice != null);
    }
}
