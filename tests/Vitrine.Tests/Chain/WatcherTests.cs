/*
 * Feeds hand-made transaction lists to LastTransaction.TxCheck and looks at what it decides:
 * whether an update is due, for which collections, and which hash is pending. The constructor
 * registers one owner and one collection and creates the owner's last transaction file, which the
 * tests read or overwrite to set what counts as already seen. xUnit builds a new instance for each
 * test, so every test has its own harness.
 */
using System.Text.Json;

namespace Vitrine.Tests.Chain;

/// <summary>The watcher's decision on answers, without a node.</summary>
public sealed class WatcherTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner"), s_collection = TestAddress.For("collection");
    private readonly AppHarness _app = new();

    public WatcherTests()
    {
        _app.Parts.OwnerInit.OwnerRegistration(s_owner);
        _app.Parts.FileOperator.MakeLastTransactionFile(s_owner);
        _app.Parts.CollectionRegistry.ContractRegistration(s_collection);
    }

    /// <summary>
    /// Each transaction names s_collection in its raw_log, which is itself JSON inside a string and
    /// so is serialized separately. The hashes keep the order given.
    /// </summary>
    private static string Answer(params string[] hashes) => JsonSerializer.Serialize(new
    {
        limit = 100,
        txs = hashes.Select(h => new
        {
            txhash = h,
            raw_log = JsonSerializer.Serialize(new[] { new { events = new[] { new { type = "wasm", attributes = new[] { new { key = "_contract_address", value = s_collection } } } } } }),
        }),
    });

    [Fact]
    public void A_new_hash_raises_the_update_and_stays_unstored_until_the_update_is_carried_out()
    {
        var lt = _app.Parts.LastTransaction;
        string file = _app.Parts.StorePaths.LastTransactionFilePath(s_owner);
        lt.TxCheck(Answer("NEW", "OLD"), s_owner);
        Assert.Empty(FileOperator.FileRead(file));
        // The first hash in the answer becomes the pending one.
        Assert.Equal("NEW", lt.PendingHash(s_owner));
        Assert.True(lt.IsUpdateDue);
        // Both transactions name the collection, yet it is listed once.
        Assert.Equal([s_collection], lt.UpdateContractAddressList);
        Assert.Contains($"Collection {s_collection} changed since the last check", _app.LogLines());

        // The node cannot be reached here: the update fails, so the hash is not stored and the next check finds it again.
        _app.RunUntil(() => !lt.IsUpdateDue && _app.Parts.RefreshCoordinator.QueueEmpty, 3000, "the update to end");
        Assert.Null(lt.PendingHash(s_owner));
        Assert.Empty(FileOperator.FileRead(file));
        lt.TxCheck(Answer("NEW", "OLD"), s_owner);
        Assert.True(lt.IsUpdateDue);

        // Once stored, the same answer changes nothing.
        File.WriteAllText(file, "NEW");
        // The check above left the flag set; without this reset the assertion below would see that
        // earlier result.
        lt.IsUpdateDue = false;
        lt.TxCheck(Answer("NEW", "OLD"), s_owner);
        Assert.False(lt.IsUpdateDue);
        Assert.Contains($"Last transaction of {s_owner} unchanged", _app.LogLines());
    }

    [Fact]
    public void An_owner_deleted_with_a_missing_answer_does_not_hold_back_later_updates()
    {
        var lt = _app.Parts.LastTransaction;
        // False marks an owner whose answer is missing. This one is not registered, so its entry
        // must not block the update for s_owner.
        lt.NftUpdateRequestCompleteCounter[TestAddress.For("deleted")] = false;
        lt.TxCheck(Answer("NEW"), s_owner);
        Assert.True(lt.IsUpdateDue);
    }

    [Fact]
    public void An_answer_without_transactions_changes_nothing_and_counts_as_missing()
    {
        var lt = _app.Parts.LastTransaction;
        File.WriteAllText(_app.Parts.StorePaths.LastTransactionFilePath(s_owner), "KEPT");
        // Two kinds of useless answer: valid JSON with no transactions, and a body that is not
        // JSON.
        lt.TxCheck("""{"limit":100,"txs":[]}""", s_owner);
        lt.TxCheck("<html>busy</html>", s_owner);
        Assert.Equal("KEPT", File.ReadAllText(_app.Parts.StorePaths.LastTransactionFilePath(s_owner)));
        // GetValueOrDefault gives false for an absent entry as well as for a stored false, so
        // either passes.
        Assert.False(lt.NftUpdateRequestCompleteCounter.GetValueOrDefault(s_owner));
        Assert.False(lt.IsUpdateDue);
    }

    public void Dispose() => _app.Dispose();
}
