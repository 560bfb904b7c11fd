namespace Vitrine.Node.Chain;

/// <summary>
/// One MsgExecuteContract of a transaction: the contract, its signer, the execute message as
/// JSON and the attributes its wasm event carries after "_contract_address" and "action".
/// </summary>
internal sealed record WasmMessage(
    string Contract,
    string Sender,
    string Action,
    IReadOnlyList<(string Key, string Value)> Attributes,
    byte[] ExecuteMsg);
