namespace Vitrine;

/// <summary>How the grid orders the tokens it shows.</summary>
public enum TokenSort
{
    /// <summary>The collections' order, each collection's tokens in store order.</summary>
    Collection = 0,
    Name = 1,
    TokenId = 2,
    /// <summary>The tokens the refresh listed last come first.</summary>
    Newest = 3,
    CollectionThenName = 4,
}
