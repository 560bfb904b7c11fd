namespace Vitrine.Node;

/// <summary>How a contract's state pages misuse next_key when a paging trap is set on it.</summary>
public enum PagingTrap
{
    /// <summary>Every page names a key never seen before: a walk that follows it never ends.</summary>
    Endless,
    /// <summary>The pages name two keys in turn: the third page is the second again.</summary>
    Cycle,
}
