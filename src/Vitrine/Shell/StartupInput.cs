using System.Collections;

namespace Vitrine;

/// <summary>
/// Enters owner and collection addresses at start the way a user does: opens the panel, types
/// the address, confirms, and waits for the refresh to end before the next one.
/// </summary>
public sealed class StartupInput : AppComponent
{
    private readonly List<string> _owners;
    private readonly List<string> _collections;

    public StartupInput(IEnumerable<string> owners, IEnumerable<string> collections)
    {
        _owners = owners.ToList();
        _collections = collections.ToList();
    }

    /// <summary>True once every address has been entered and its refresh has ended.</summary>
    public bool Done { get; private set; }

    public override void Start() => StartRoutine(Run());

    private bool Idle => Parts.RefreshCoordinator.RefreshKind == RefreshKind.None;

    private IEnumerator Run()
    {
        // Let the first grid display settle before typing.
        for (int i = 0; i < 5; i++)
        {
            yield return null;
        }
        foreach (var owner in _owners)
        {
            while (!Idle)
            {
                yield return null;
            }
            Parts.Buttons.HideAll();
            Parts.Buttons.OwnerButton();
            Parts.OwnerInit.TypeAddress(owner);
            yield return null;
            Parts.OwnerController.OnButtonClick();
            // The lookup ends with the owner current (a refresh may follow) or with the error notice.
            string expected = AddressRule.Normalize(owner) ?? owner;
            while (Parts.Owner.Address != expected
                && !FetchNotice.IsFetchFailure(Parts.BoardInit.NoteTextValue)
                && Parts.BoardInit.NoteTextValue != AddressRule.NotAnAddressNotice)
            {
                yield return null;
            }
            if (Parts.Owner.Address != expected)
            {
                Parts.Log.Warning($"The owner {owner} was not accepted");
            }
            yield return null;
        }
        foreach (var contract in _collections)
        {
            while (!Idle)
            {
                yield return null;
            }
            if (Parts.Screen.Value.Collections != CollectionsMode.Copy)
            {
                Parts.Buttons.HideAll();
                Parts.Buttons.CommonContractButton();
            }
            Parts.CollectionRegistry.TypeAddress(contract);
            yield return null;
            Parts.BoardStack.OnButtonClick();
            yield return null;
        }
        while (!Idle)
        {
            yield return null;
        }
        if (_owners.Count + _collections.Count > 0)
        {
            Parts.Buttons.HideAll();
        }
        Done = true;
    }
}
