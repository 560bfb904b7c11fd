namespace Vitrine;

/// <summary>One trait of a token, as its metadata lists it under "attributes".</summary>
public sealed record TokenTrait(string Trait, string Value);
