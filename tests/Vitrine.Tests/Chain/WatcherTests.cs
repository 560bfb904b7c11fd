using System.Text.Json;

namespace Vitrine.Tests.Chain;

/// <summary>The watcher's decision on answers, without a node.</summary>
[Collection(AppCollection.Name)]
public sealed class WatcherTests : IDisposable
{
    private static readonly string Owner = TestAddress.For("owner"), Collection = TestAddress.For("collection");
    private readonly AppHarness _app = new();

    public WatcherTests()
    {
        _app.Parts.OwnerInit.OwnerRegistration(Owner);
        _app.Parts.FileOperator.MakeLastTransactionFile(Owner);
        _app.Parts.ContractInit.ContractRegistration(Collection);
    }

    private static string Answer(params string[] hashes) => JsonSerializer.Serialize(new
    {
        limit = 100,
        txs = hashes.Select(h => new
        {
            txhash = h,
            raw_log = JsonSerializer.Serialize(new[] { new { events = new[] { new { type = "wasm", attributes = new[] { new { key = "_contract_address", value = Collection } } } } } }),
        }),
    });

    [Fact]
    public void A_new_hash_is_stored_and_raises_the_update_and_an_unchanged_one_does_nothing()
    {
        var lt = _app.Parts.LastTransaction;
        lt.TxCheck(Answer("NEW", "OLD"), Owner);
        Assert.Equal("NEW", File.ReadAllText(_app.Parts.StorePaths.LastTransactionFilePath(Owner)));
        Assert.True(lt.NftUpdateTrigger);
        Assert.Equal([Collection], lt.updateContractAddressList);
        Assert.Contains("To update : " + Collection, _app.LogLines());

        lt.NftUpdateTrigger = false;
        lt.TxCheck(Answer("NEW", "OLD"), Owner);
        Assert.False(lt.NftUpdateTrigger);
        Assert.Contains("Last transaction unchanged", _app.LogLines());
    }

    [Fact]
    public void An_owner_deleted_with_a_missing_answer_does_not_hold_back_later_updates()
    {
        var lt = _app.Parts.LastTransaction;
        lt.NftUpdateRequestCompleteCounter[TestAddress.For("deleted")] = false;
        lt.TxCheck(Answer("NEW"), Owner);
        Assert.True(lt.NftUpdateTrigger);
    }

    [Fact]
    public void An_answer_without_transactions_changes_nothing_and_counts_as_missing()
    {
        var lt = _app.Parts.LastTransaction;
        File.WriteAllText(_app.Parts.StorePaths.LastTransactionFilePath(Owner), "KEPT");
        lt.TxCheck("""{"limit":100,"txs":[]}""", Owner);
        lt.TxCheck("<html>busy</html>", Owner);
        Assert.Equal("KEPT", File.ReadAllText(_app.Parts.StorePaths.LastTransactionFilePath(Owner)));
        Assert.False(lt.NftUpdateRequestCompleteCounter.GetValueOrDefault(Owner));
        Assert.False(lt.NftUpdateTrigger);
    }

    public void Dispose() => _app.Dispose();
}
