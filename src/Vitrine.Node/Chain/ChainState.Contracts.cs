/*
 * Keeps cw20 tokens, multi-message transactions and bulk mints in the chain's state. The public
 * methods take _gate, change balances or token owners together with the matching store records,
 * and pass the resulting messages to AddMessages, which builds one transaction and files it by
 * address. BulkMint adds no transaction: it leaves a delegate on the collection, which Filled runs
 * when the tokens are first needed. The private helpers take no lock themselves, so call them with
 * _gate held.
 */
using System.Globalization;
using System.Text;

namespace Vitrine.Node.Chain;

/// <summary>The other contracts and transaction kinds: cw20 tokens, multi-message and free-form wasm transactions, bulk mints.</summary>
internal sealed partial class ChainState
{
    /// <summary>
    /// Keyed by contract address, compared ordinally, so case matters; guarded by _gate.
    /// </summary>
    private readonly Dictionary<string, FungibleState> _tokens = new(StringComparer.Ordinal);

    public void AddFungible(FungibleState t)
    {
        lock (_gate)
        {
            // Add throws on a duplicate address before anything else has changed.
            _tokens.Add(t.Address, t);
            if (!_accounts.ContainsKey(t.Address))
            {
                _accounts[t.Address] = new Account(_accounts.Count + 1);
            }

            WriteTokenInfo(t);
        }
    }

    public TxInfo FungibleMint(string contract, string recipient, long amount, RawLogFormat? format)
    {
        RequireAddress(recipient, "recipient");
        lock (_gate)
        {
            var t = Fungible(contract);
            Credit(t, recipient, amount);
            // The supply must grow before WriteTokenInfo runs, because the stored record carries
            // the total.
            t.Supply += amount;
            WriteTokenInfo(t);
            var n = amount.ToString(CultureInfo.InvariantCulture);
            var msg = Json.Write(w =>
            {
                w.WriteStartObject();
                w.WriteStartObject("mint");
                w.WriteString("recipient", recipient);
                w.WriteString("amount", n);
                w.WriteEndObject();
                w.WriteEndObject();
            });
            return AddMessages([new WasmMessage(t.Address, t.Minter, "mint", [("to", recipient), ("amount", n)], msg)], t.Minter, "", format);
        }
    }

    public TxInfo FungibleTransfer(string contract, string sender, string recipient, long amount, RawLogFormat? format)
    {
        RequireAddress(recipient, "recipient");
        lock (_gate)
        {
            var t = Fungible(contract);
            // Checked before either balance moves, so a refused transfer changes nothing. A sender
            // with no entry counts as 0.
            if (t.Balances.GetValueOrDefault(sender) < amount)
            {
                throw new NodeException($"Overflow: Cannot Sub with {t.Balances.GetValueOrDefault(sender)} and {amount}");
            }

            // Credit reads the balance afresh on each call, so a transfer to oneself ends where it
            // began.
            Credit(t, sender, -amount);
            Credit(t, recipient, amount);
            var n = amount.ToString(CultureInfo.InvariantCulture);
            var msg = Json.Write(w =>
            {
                w.WriteStartObject();
                w.WriteStartObject("transfer");
                w.WriteString("recipient", recipient);
                w.WriteString("amount", n);
                w.WriteEndObject();
                w.WriteEndObject();
            });
            return AddMessages([new WasmMessage(t.Address, sender, "transfer", [("from", sender), ("to", recipient), ("amount", n)], msg)], sender, "", format);
        }
    }

    public long FungibleBalance(string contract, string holder)
    {
        lock (_gate)
        {
            return Fungible(contract).Balances.GetValueOrDefault(holder);
        }
    }

    /// <summary>Several transfer_nft in one transaction, all signed by the tokens' one current owner.</summary>
    public TxInfo TransferMany(IReadOnlyList<(string Contract, string TokenId, string Recipient)> transfers, RawLogFormat? format)
    {
        lock (_gate)
        {
            string? signer = null;
            var messages = new List<WasmMessage>();
            // This first pass only checks addresses, tokens and ownership. A bad last transfer
            // therefore throws before the second pass has moved any token.
            foreach (var (contract, tokenId, recipient) in transfers)
            {
                RequireAddress(recipient, "recipient");
                var c = Collection(contract);
                if (!c.Tokens.TryGetValue(tokenId, out var token))
                {
                    throw new NodeException($"token {tokenId} not found");
                }

                // The first token's owner becomes the signer, and the other tokens must have that
                // same owner.
                signer ??= token.Owner;
                if (token.Owner != signer)
                {
                    throw new NodeException("every message of a transaction is signed by the same account");
                }
            }
            foreach (var (contract, tokenId, recipient) in transfers)
            {
                var c = Collection(contract);
                var token = c.Tokens[tokenId];
                // The index key contains the owner, so the old entry has to go before token.Owner
                // changes.
                c.Store.Remove(Cw721.OwnerIndexKey(token.Owner, tokenId));
                token.Owner = recipient;
                // Approvals end with the change of owner; they are cleared before WriteToken so
                // that the stored record lists none.
                token.Approvals.Clear();
                WriteToken(c, tokenId, token);
                // The index entry's value is the id's length in UTF-8 bytes: the id "42" stores 2.
                c.Store.Set(Cw721.OwnerIndexKey(recipient, tokenId), Cw721.JsonNumber(Encoding.UTF8.GetByteCount(tokenId)));
                var msg = Json.Write(w =>
                {
                    w.WriteStartObject();
                    w.WriteStartObject("transfer_nft");
                    w.WriteString("recipient", recipient);
                    w.WriteString("token_id", tokenId);
                    w.WriteEndObject();
                    w.WriteEndObject();
                });
                // token.Owner is already the recipient by now, so the sender has to come from
                // signer.
                messages.Add(new WasmMessage(c.Address, signer!, "transfer_nft",
                    [("sender", signer!), ("recipient", recipient), ("token_id", tokenId)], msg));
            }
            // With no transfers, signer is still null and the throw comes before transfers[0] is
            // read. The returned info names only the first token.
            return AddMessages(messages, signer ?? throw new NodeException("no transfers"), transfers[0].TokenId, format);
        }
    }

    /// <summary>A transaction whose events say what the caller wants and change no state: what a stranger's contract may emit.</summary>
    public TxInfo AddWasmTx(IReadOnlyList<WasmMessage> messages, RawLogFormat? format)
    {
        lock (_gate)
        {
            // The first message's sender counts as the signer, whatever senders the later messages
            // name.
            return AddMessages(messages, messages.Count > 0 ? messages[0].Sender : "", "", format);
        }
    }

    /// <summary>
    /// Mints many tokens without a transaction each, as if the collection had been filled long
    /// ago. The records are written on the collection's first use: most nodes never touch it,
    /// and 10,000 records would slow every node's start tenfold.
    /// </summary>
    public void BulkMint(string contract, IReadOnlyList<(string TokenId, string Owner)> tokens)
    {
        lock (_gate)
        {
            var c = Collection(contract);
            // The delegate holds on to the caller's list, so that list must not change until the
            // fill has run. A duplicate id likewise shows up at first use and not in this call.
            c.Fill = () =>
            {
                var entries = new List<StateEntry>(tokens.Count * 2);
                foreach (var (tokenId, owner) in tokens)
                {
                    var t = new TokenState(owner, Cw721.Extension(MetadataShape.WithImage, imageUrl(c, tokenId),
                        $"{c.Name} #{tokenId}", $"{c.Name}, token {tokenId}.", Attributes(c, tokenId)));
                    if (!c.Tokens.TryAdd(tokenId, t))
                    {
                        throw new NodeException("token_id already claimed");
                    }

                    entries.Add(new StateEntry(Cw721.TokenKey(tokenId), Cw721.TokenInfo(t.Owner, t.Approvals, t.Extension, t.TokenUri)));
                    entries.Add(new StateEntry(Cw721.OwnerIndexKey(owner, tokenId), Cw721.JsonNumber(Encoding.UTF8.GetByteCount(tokenId))));
                }
                // Records are gathered first and written in one call, two per token. The count is
                // taken from c.Tokens, so it includes tokens that were there before the fill.
                c.Store.SetMany(entries);
                c.Store.Set(Cw721.NumTokensKey, Cw721.JsonNumber(c.Tokens.Count));
            };
        }
    }

    /// <summary>The collection with its pending bulk mint written; call under the lock.</summary>
    private static CollectionState Filled(CollectionState c)
    {
        if (c.Fill is { } fill)
        {
            // Cleared before the call, so a nested Filled on the same collection does not start
            // the fill again.
            c.Fill = null;
            fill();
        }
        return c;
    }

    /// <summary>
    /// Adds one transaction for all the messages: moves the height on by a step, numbers the
    /// transaction from the list's count (the first gets 1), and files it under each address it
    /// names. The caller must hold _gate, since height, number and lists have to advance together.
    /// tokenId is only passed through to the result.
    /// </summary>
    private TxInfo AddMessages(IReadOnlyList<WasmMessage> messages, string signer, string tokenId, RawLogFormat? format)
    {
        _height += NextHeightStep;
        var tx = TxBuilder.BuildMany(seed, _txs.Count + 1, _height, messages, format ?? DefaultFormat);
        _txs.Add(tx);
        foreach (var address in tx.Addresses)
        {
            if (!_txsByAddress.TryGetValue(address, out var list))
            {
                _txsByAddress[address] = list = [];
            }

            list.Add(tx);
        }
        // A signer without an account is passed over: the transaction is still added, but no
        // sequence rises.
        if (_accounts.TryGetValue(signer, out var account))
        {
            account.Sequence++;
        }

        return new TxInfo(tx.Id, tx.Height, tx.TxHash, tokenId);
    }

    /// <summary>
    /// Adds a signed amount to a holder's balance, starting from 0 for a new holder, and writes the
    /// result to the store so both copies agree. It does not check the balance or touch the supply;
    /// callers do that.
    /// </summary>
    private static void Credit(FungibleState t, string holder, long amount)
    {
        var balance = t.Balances.GetValueOrDefault(holder) + amount;
        t.Balances[holder] = balance;
        t.Store.Set(Cw721.MapKey("balance", [], holder), Cw721.JsonString(balance.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Rewrites the whole token_info record from the current state, so call it after a change to
    /// the supply.
    /// </summary>
    private static void WriteTokenInfo(FungibleState t) => t.Store.Set("token_info"u8.ToArray(), Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("name", t.Name);
        w.WriteString("symbol", t.Symbol);
        w.WriteNumber("decimals", t.Decimals);
        w.WriteString("total_supply", t.Supply.ToString(CultureInfo.InvariantCulture));
        w.WriteStartObject("mint");
        w.WriteString("minter", t.Minter);
        w.WriteNull("cap");
        w.WriteEndObject();
        w.WriteEndObject();
    }));

    /// <summary>
    /// Throws for an unknown address, so callers can use the result without a null check.
    /// </summary>
    private FungibleState Fungible(string address) =>
        _tokens.TryGetValue(address, out var t) ? t : throw new NodeException($"no such token contract: {address}");
}
