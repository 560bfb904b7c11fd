using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Finds the collections an owner holds and enters each as if it had been typed: automatically
/// when an owner is registered or a new transaction of theirs shows (unless AutoDiscover is off),
/// and on the collections panel's FIND action.
/// </summary>
public sealed class CollectionFinder : AppComponent
{
    public const string SearchingNotice = "Looking for this wallet's collections…";

    private readonly HashSet<string> _running = new(StringComparer.Ordinal);
    private CollectionDiscovery? _discovery;

    /// <summary>True while a discovery runs for any owner.</summary>
    public bool Busy => _running.Count > 0;

    /// <summary>Starts a discovery for the owner; an automatic one only when the setting allows it.</summary>
    /// <param name="historyOnly">Read only the history since the last search (a new transaction), not the known list.</param>
    public void Find(string owner, bool automatic, bool historyOnly = false)
    {
        if (automatic && !Parts.Settings.AutoDiscover)
        {
            return;
        }
        if (!AddressRule.IsTerraAddress(owner) || !_running.Add(owner))
        {
            return;
        }
        StartRoutine(Run(owner, historyOnly));
    }

    /// <summary>The FIND action: the current owner's collections.</summary>
    public void OnButtonClick()
    {
        string owner = Parts.Owner.Address;
        if (owner == "")
        {
            Parts.BoardInit.NoteError("Add a wallet first");
            return;
        }
        Find(owner, automatic: false);
    }

    public override void Update()
    {
        // The line under the header says what the search is doing while nothing else speaks.
        if (_discovery != null && Busy && Parts.RefreshCoordinator.QueueEmpty)
        {
            Parts.BoardInit.SetNoteText(SearchingNotice + " " + _discovery.ProgressText);
        }
    }

    private IEnumerator Run(string owner, bool historyOnly)
    {
        var discovery = CollectionDiscovery.For(Parts);
        _discovery = discovery;
        if (Parts.RefreshCoordinator.QueueEmpty)
        {
            Parts.BoardInit.NoteComment(SearchingNotice, false, true);
        }
        var registered = Parts.CollectionRegistry.ContractAddressList();
        var job = Host.Jobs.RunAsync(token => discovery.RunAsync(owner, registered, token, knownToo: !historyOnly));
        try
        {
            yield return Wait.For(job);
        }
        finally
        {
            _running.Remove(owner);
            if (_running.Count == 0)
            {
                _discovery = null;
            }
        }
        if (!job.IsCompletedSuccessfully)
        {
            Parts.Log.Error($"The collections of {owner} could not be looked for: {job.Exception?.InnerException?.Message ?? "cancelled"}");
            yield break;
        }
        var result = job.Result;
        if (historyOnly && result.Held.Count == 0 && result.HistoryError == null)
        {
            // A new transaction that brought no new collection: nothing to tell.
            yield break;
        }
        Parts.Log.Info($"Discovery for {owner}: {result.Notice} ({result.Transactions} transactions on {result.Pages} pages)");
        if (!Parts.OwnerInit.OwnerAddressList().Contains(owner))
        {
            yield break;
        }
        var now = Parts.CollectionRegistry.ContractAddressList().ToHashSet(StringComparer.Ordinal);
        foreach (var contract in result.Held.Where(c => !now.Contains(c)))
        {
            Parts.RefreshCoordinator.RequestCollection(contract, RefreshKind.Contract, lookUpName: true);
        }
        if (result.HistoryError != null)
        {
            Parts.BoardInit.NoteError(result.Notice);
        }
        else
        {
            Parts.BoardInit.NoteComment(result.Notice, true, false);
        }
    }
}
