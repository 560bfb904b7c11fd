using System.Text;
using Vitrine.Node.Chain;

namespace Vitrine.Node;

/// <summary>Transactions beyond one mint or transfer: the cw20-like token, several messages at once, and free-form wasm events.</summary>
public sealed partial class LocalNode
{
    /// <summary>Mints <paramref name="amount"/> of the cw20-like token (<see cref="SampleSet.FungibleToken"/> unless given) to <paramref name="recipient"/>.</summary>
    public TxInfo MintFungible(string recipient, long amount, string? contract = null, RawLogFormat? format = null) =>
        Chain.FungibleMint(contract ?? Samples.FungibleToken, recipient, amount, format);

    /// <summary>A cw20 transfer from <paramref name="sender"/>, who must hold the amount.</summary>
    public TxInfo TransferFungible(string sender, string recipient, long amount, string? contract = null, RawLogFormat? format = null) =>
        Chain.FungibleTransfer(contract ?? Samples.FungibleToken, sender, recipient, amount, format);

    /// <summary>What <paramref name="holder"/> holds of the cw20-like token.</summary>
    public long FungibleBalance(string holder, string? contract = null) => Chain.FungibleBalance(contract ?? Samples.FungibleToken, holder);

    /// <summary>One transaction of several transfer_nft messages (one log entry each), all from the tokens' one current owner.</summary>
    public TxInfo TransferMany(IReadOnlyList<(string Contract, string TokenId, string Recipient)> transfers, RawLogFormat? format = null) =>
        Chain.TransferMany(transfers, format);

    /// <summary>
    /// A transaction whose one message carries a wasm event with <paramref name="action"/> and
    /// <paramref name="attributes"/> under <paramref name="contract"/> (any terra address, a contract
    /// or not), listed for every address in it; no state changes.
    /// </summary>
    public TxInfo AddWasmEvent(string sender, string contract, string action, IReadOnlyList<(string Key, string Value)> attributes,
        RawLogFormat? format = null) =>
        Chain.AddWasmTx([new WasmMessage(contract, sender, action, attributes, Encoding.UTF8.GetBytes("{\"" + action.Replace("\"", "", StringComparison.Ordinal) + "\":{}}"))], format);
}
