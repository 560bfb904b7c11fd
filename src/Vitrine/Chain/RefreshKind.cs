namespace Vitrine;

/// <summary>What a running refresh was started for; None while no refresh runs.</summary>
public enum RefreshKind
{
    None,
    Owner,
    Contract,
    Update,
}
