namespace Vitrine;

/// <summary>Where one page request of a refresh stands: asked and unanswered, given up on, or read.</summary>
public enum PageRequestState
{
    Pending = -1,
    Failed = 0,
    Done = 1,
}
