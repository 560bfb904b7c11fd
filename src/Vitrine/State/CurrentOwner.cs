namespace Vitrine;

/// <summary>
/// The wallet whose pictures are shown: one value for the whole app, kept in preferences.json
/// between runs. Readers ask <see cref="Address"/> or listen to <see cref="Changed"/>; only the
/// owner's own commands (switching, registering, deleting) call <see cref="Set"/>.
/// </summary>
public sealed class CurrentOwner
{
    /// <summary>The preferences key; the file's format stays as it was.</summary>
    public const string PreferenceKey = "OwnerAddress";

    private readonly Preferences _preferences;

    public CurrentOwner(Preferences preferences) => _preferences = preferences;

    /// <summary>Raised after the current wallet changed, with the old and the new address ("" for none).</summary>
    public event Action<string, string>? Changed;

    /// <summary>The current wallet's address, or "" when there is none.</summary>
    public string Address => _preferences.GetString(PreferenceKey);

    public bool IsSet => Address.Length > 0;

    /// <summary>Makes <paramref name="address"/> current ("" for none) and tells the readers.</summary>
    public void Set(string address)
    {
        var old = Address;
        if (old == address)
        {
            return;
        }
        _preferences.SetString(PreferenceKey, address);
        Changed?.Invoke(old, address);
    }

    public override string ToString() => Address;
}
