namespace Vitrine;

/// <summary>
/// What a token tells about itself: its id, name, description and traits, where its metadata
/// came from (<see cref="TokenUri"/>) and its picture's URL. Any member may be missing.
/// </summary>
public sealed record TokenDetails
{
    public string TokenId { get; init; } = "";

    public string? Name { get; init; }

    public string? Description { get; init; }

    public IReadOnlyList<TokenTrait> Traits { get; init; } = [];

    public string? TokenUri { get; init; }

    public string? ImageUrl { get; init; }

    /// <summary>The title a user sees: the name, else "#" and the token id.</summary>
    public string Title => Name is { Length: > 0 } name ? name : "#" + TokenId;
}
