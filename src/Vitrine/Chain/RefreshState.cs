namespace Vitrine;

/// <summary>
/// The refresh queue as its readers see it (the header's notice, a top bar): what kind of round
/// runs (<see cref="RefreshKind.None"/> when idle), which round it is, how many collections are
/// being walked (<see cref="Collection"/> one of them) and how many wait, the current owner's
/// pictures of the round (done of found), when the queue last ran empty with the node reached
/// (the host clock's seconds), and what failed in the running (or last) round together with what earlier rounds
/// of the same busy spell carried into it. <see cref="Offline"/>: the last request to the node
/// could not reach it (refused, name not found, no answer in the time-out) and nothing has
/// answered since; the pictures kept from before stay shown.
/// </summary>
public sealed record RefreshState(
    RefreshKind Kind,
    int Round,
    int Walking,
    int Pending,
    int FailedPages,
    int FailedImages,
    bool StoreFailed,
    string? Collection = null,
    int PicturesDone = 0,
    int PicturesTotal = 0,
    double? LastCompletedAt = null,
    bool Offline = false)
{
    public static readonly RefreshState Idle = new(RefreshKind.None, 0, 0, 0, 0, 0, false);

    public bool Running => Kind != RefreshKind.None;

    public bool HasFailures => FailedPages > 0 || FailedImages > 0 || StoreFailed;
}
