/*
 * Keeps the chain in memory and changes it the way contract messages would. Mint and Transfer look
 * up the collection, change its token dictionary, mirror the change into the raw store and end in
 * AddTx, which builds the transaction, files it by address and raises the sender's sequence.
 * Tokens thus exist twice, as objects and as stored bytes, so both must change within the same
 * lock block. Reads take the lock too, because a lookup may first have to write a collection's
 * pending tokens. The private helpers take no lock themselves and rely on the caller holding it.
 */
using System.Text;

namespace Vitrine.Node.Chain;

/// <summary>
/// The node's whole chain: accounts, cw721 contracts with their raw state, and the
/// FCD transaction list. One lock guards it all; requests only copy out of it.
/// </summary>
internal sealed partial class ChainState(ulong seed, RawLogFormat defaultFormat, Func<CollectionState, string, string> imageUrl)
{
    /// <summary>
    /// Also held while the imageUrl and query delegates run, so those must not wait for another
    /// thread that needs the chain.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CollectionState> _collections = new(StringComparer.Ordinal);
    /// <summary>
    /// AddTx numbers records from Count + 1, so ids rise with the list position; Txs relies on that
    /// order.
    /// </summary>
    private readonly List<TxRecord> _txs = [];
    /// <summary>
    /// The same records as in _txs, in the same order, so Txs can page either list with one loop.
    /// </summary>
    private readonly Dictionary<string, List<TxRecord>> _txsByAddress = new(StringComparer.Ordinal);
    /// <summary>
    /// Height of the latest transaction. AddTx adds the step before using it, so the first one
    /// lands at FirstHeight plus NextHeightStep.
    /// </summary>
    private long _height = TxBuilder.FirstHeight;

    /// <summary>Gap to the next block height; the generator spreads its history with it.</summary>
    public int NextHeightStep { get; set; } = 1;

    /// <summary>
    /// Used by AddTx when a caller passes no format of its own.
    /// </summary>
    public RawLogFormat DefaultFormat { get; set; } = defaultFormat;

    public void AddAccount(string address)
    {
        RequireAddress(address, "address");
        lock (_gate)
        {
            // Adding a known address again changes nothing, so its sequence survives. New accounts
            // count up from 1, and contracts draw from the same count.
            if (!_accounts.ContainsKey(address))
            {
                _accounts[address] = new Account(_accounts.Count + 1);
            }
        }
    }

    public bool TryGetAccount(string address, out long number, out long sequence)
    {
        lock (_gate)
        {
            if (_accounts.TryGetValue(address, out var a))
            {
                number = a.Number;
                sequence = a.Sequence;
                return true;
            }
        }
        number = sequence = 0;
        return false;
    }

    public void AddCollection(CollectionState c)
    {
        lock (_gate)
        {
            // Add throws on a duplicate address, and it comes first so that nothing has been
            // changed by then.
            _collections.Add(c.Address, c);
            if (!_accounts.ContainsKey(c.Address))
            {
                _accounts[c.Address] = new Account(_accounts.Count + 1);
            }

            c.Store.Set(Cw721.ContractInfoKey, Cw721.ContractInfo(c.Layout));
            // The layout decides where the minter is stored: V016 has a bare JSON string, any
            // other layout an ownership object under a different key.
            if (c.Layout == Cw721Layout.V016)
            {
                c.Store.Set(Cw721.MinterKey, Cw721.JsonString(c.Minter));
            }
            else
            {
                c.Store.Set(Cw721.OwnershipKey, Cw721.Ownership(c.Minter));
            }

            c.Store.Set(Cw721.NftInfoKey, Cw721.NftInfo(c.Name, c.Symbol));
            c.Store.Set(Cw721.NumTokensKey, Cw721.JsonNumber(0));
        }
    }

    /// <summary>
    /// A known collection is handed over as it stands; an unknown one goes to Collection only for
    /// its NodeException.
    /// </summary>
    public string ImageUrl(string contract, string tokenId)
    {
        lock (_gate)
        {
            // The URL needs no records, so it does not write a collection's pending ones.
            return imageUrl(_collections.TryGetValue(contract, out var c) ? c : Collection(contract), tokenId);
        }
    }

    /// <summary>
    /// The checks come before the first write of the new token, so a refused mint adds neither a
    /// record nor a transaction. The collection's minter is the sender, so it is the minter's
    /// sequence that rises, not the owner's.
    /// </summary>
    public TxInfo Mint(string contract, string owner, string? tokenId, MetadataShape shape, string? name,
        string? image, RawLogFormat? format, IReadOnlyList<string>? approvals = null)
    {
        RequireAddress(owner, "owner");
        lock (_gate)
        {
            var c = Collection(contract);
            // An off-chain collection cannot carry the image in its extension, so the request
            // becomes TokenUriOnly: the extension turns into null and the URL moves to token_uri.
            // Other shapes pass unchanged.
            if (c.Kind == ImageKind.OffChain && shape == MetadataShape.WithImage)
            {
                shape = MetadataShape.TokenUriOnly;
            }

            // Only null asks for a generated id; an empty string is refused below.
            tokenId ??= NextTokenId(c);
            if (tokenId.Length == 0)
            {
                throw new NodeException("token id is empty");
            }

            if (c.Tokens.ContainsKey(tokenId))
            {
                throw new NodeException("token_id already claimed");
            }

            name ??= $"{c.Name} #{tokenId}";
            // The URL reaches the record only for WithImage, inside the extension, or for
            // TokenUriOnly, as token_uri.
            image ??= imageUrl(c, tokenId);
            var extension = Cw721.Extension(shape, image, name, $"{c.Name}, token {tokenId}.", Attributes(c, tokenId));
            // A cw721-base record: the URL names the metadata (or the picture) instead of an extension.
            var token = new TokenState(owner, extension, shape == MetadataShape.TokenUriOnly ? image : null);
            // Copied into the token's own list, and before WriteToken, so that the stored record
            // includes them.
            if (approvals is not null)
            {
                token.Approvals.AddRange(approvals);
            }

            c.Tokens.Add(tokenId, token);
            WriteToken(c, tokenId, token);
            // The value is the id's length in UTF-8 bytes, 3 for "117". A cw-storage-plus
            // multi-index keeps it so that a reader can cut the token id off the end of the key.
            c.Store.Set(Cw721.OwnerIndexKey(owner, tokenId), Cw721.JsonNumber(Encoding.UTF8.GetByteCount(tokenId)));
            c.Store.Set(Cw721.NumTokensKey, Cw721.JsonNumber(c.Tokens.Count));
            return AddTx(new Cw721Action("mint", c.Address, c.Minter, tokenId, null, owner, extension), format);
        }
    }

    /// <summary>
    /// The current owner acts as the sender, and send changes only the action name. The token count
    /// stays as it is, so num_tokens is not rewritten.
    /// </summary>
    public TxInfo Transfer(string contract, string tokenId, string recipient, bool send, RawLogFormat? format)
    {
        RequireAddress(recipient, "recipient");
        lock (_gate)
        {
            var c = Collection(contract);
            if (!c.Tokens.TryGetValue(tokenId, out var token))
            {
                throw new NodeException($"token {tokenId} not found");
            }

            var sender = token.Owner;
            // The index key contains the owner, so the old entry must go or the token would be
            // listed under both. Removing before setting also matters when owner and recipient are
            // equal: the key is then the same, and the reverse order would delete the new entry.
            c.Store.Remove(Cw721.OwnerIndexKey(sender, tokenId));
            token.Owner = recipient;
            // Approvals end with the old owner, and they must be cleared before WriteToken stores
            // the record.
            token.Approvals.Clear();
            WriteToken(c, tokenId, token);
            c.Store.Set(Cw721.OwnerIndexKey(recipient, tokenId), Cw721.JsonNumber(Encoding.UTF8.GetByteCount(tokenId)));
            return AddTx(new Cw721Action(send ? "send_nft" : "transfer_nft", c.Address, sender, tokenId, recipient, null, null), format);
        }
    }

    /// <summary>
    /// Operators live only in the raw store; granting one adds no transaction and moves no
    /// sequence.
    /// </summary>
    public void AddOperator(string contract, string owner, string operatorAddress)
    {
        lock (_gate)
        {
            Collection(contract).Store.Set(Cw721.OperatorKey(owner, operatorAddress), Cw721.NeverExpires);
        }
    }

    /// <summary>
    /// An unknown token gives null, an unknown contract a NodeException.
    /// </summary>
    public string? OwnerOf(string contract, string tokenId)
    {
        lock (_gate)
        {
            return Collection(contract).Tokens.TryGetValue(tokenId, out var t) ? t.Owner : null;
        }
    }

    public IReadOnlyList<string> TokensOf(string contract, string owner)
    {
        lock (_gate)
        {
            // Ordinal order puts "10" before "2". ToList runs the query while the lock is held; a
            // lazy result would read the dictionary after its release.
            return Collection(contract).Tokens.Where(kv => kv.Value.Owner == owner)
                .Select(kv => kv.Key).Order(StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>A state page, or null when the contract does not exist.</summary>
    public StatePage? Page(string contract, Func<ContractStore, StatePage> query)
    {
        lock (_gate)
        {
            // Pending tokens are written first so that the page shows them. Collections are tried
            // before the contracts in _tokens.
            return _collections.TryGetValue(contract, out var c) ? query(Filled(c).Store)
                : _tokens.TryGetValue(contract, out var t) ? query(t.Store) : null;
        }
    }

    /// <summary>
    /// Transactions newest first, below the id <paramref name="before"/> when given;
    /// <c>next</c> is the id to continue from when more remain.
    /// </summary>
    public (IReadOnlyList<TxRecord> Txs, long? Next) Txs(string? account, int limit, long? before)
    {
        lock (_gate)
        {
            IReadOnlyList<TxRecord> source = account is null ? _txs
                : _txsByAddress.TryGetValue(account, out var list) ? list : [];
            var result = new List<TxRecord>(limit);
            long? next = null;
            for (var i = source.Count - 1; i >= 0; i--)
            {
                var tx = source[i];
                // The bound is exclusive, so passing back the last id returned does not repeat
                // that record.
                if (before is { } b && tx.Id >= b)
                {
                    continue;
                }

                // Tested before adding, so next is set only when another record really follows.
                // With ids 1 to 5 and a limit of 2, the pages are 5, 4 (next 4), then 3, 2 (next
                // 2), then 1 (next null).
                if (result.Count == limit)
                {
                    next = result[^1].Id;
                    break;
                }
                result.Add(tx);
            }
            return (result, next);
        }
    }

    /// <summary>
    /// Call it last, under the lock, once the state change is done: it appends the record for good.
    /// </summary>
    private TxInfo AddTx(Cw721Action action, RawLogFormat? format)
    {
        _height += NextHeightStep;
        var tx = TxBuilder.Build(seed, _txs.Count + 1, _height, action, format ?? DefaultFormat);
        _txs.Add(tx);
        foreach (var address in tx.Addresses)
        {
            if (!_txsByAddress.TryGetValue(address, out var list))
            {
                _txsByAddress[address] = list = [];
            }

            list.Add(tx);
        }
        // A sender without an account, such as a minter that was not added, is passed over without
        // an error.
        if (_accounts.TryGetValue(action.Sender, out var signer))
        {
            signer.Sequence++;
        }

        return new TxInfo(tx.Id, tx.Height, tx.TxHash, action.TokenId);
    }

    /// <summary>Writes a raw value under a raw key of a contract's state, bypassing the cw721 bookkeeping.</summary>
    public void SetRaw(string contract, byte[] key, byte[] value)
    {
        lock (_gate)
        {
            // Collection writes pending tokens first, so this value lands after them.
            Collection(contract).Store.Set(key, value);
        }
    }

    /// <summary>
    /// Rewrites the whole record from the object; call it after a change to owner or approvals, or
    /// the raw state goes stale.
    /// </summary>
    private static void WriteToken(CollectionState c, string tokenId, TokenState t) =>
        c.Store.Set(Cw721.TokenKey(tokenId), Cw721.TokenInfo(t.Owner, t.Approvals, t.Extension, t.TokenUri));

    private CollectionState Collection(string address) =>
        _collections.TryGetValue(address, out var c) ? Filled(c) : throw new NodeException($"no such contract: {address}");

    /// <summary>
    /// Starts at the count plus one and climbs past taken ids: with "1" and "3" present it tries 3,
    /// then returns "4".
    /// </summary>
    private static string NextTokenId(CollectionState c)
    {
        var n = c.Tokens.Count + 1;
        while (c.Tokens.ContainsKey(n.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            n++;
        }

        return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Attributes picks by remainder, so changing the length or order of either array gives
    /// existing ids other traits.
    /// </summary>
    private static readonly string[] s_colors = ["Amber", "Cobalt", "Jade", "Rose", "Slate", "Ivory", "Umber"];
    private static readonly string[] s_moods = ["Calm", "Bold", "Shy", "Bright", "Wild"];

    /// <summary>
    /// Hashing address and id gives a token the same traits on each run. A first byte of 10 gives
    /// 10 % 7 = 3, "Rose"; a second byte of 8 gives 8 % 5 = 3, "Bright".
    /// </summary>
    private static List<(string, string)> Attributes(CollectionState c, string tokenId)
    {
        var h = Samples.Hash.Sha256(c.Address + "/" + tokenId);
        return [("Color", s_colors[h[0] % s_colors.Length]), ("Mood", s_moods[h[1] % s_moods.Length])];
    }

    /// <summary>
    /// Decoding alone is not enough: a well-formed address with another prefix, such as
    /// "terravaloper", is refused by the second test. The what argument only names the field in the
    /// message.
    /// </summary>
    public static void RequireAddress(string address, string what)
    {
        if (!Bech32.TryDecode(address, out var hrp, out _, out var error))
        {
            throw new NodeException($"{what} is not a valid address: {error}");
        }

        if (hrp != "terra")
        {
            throw new NodeException($"{what} is not a terra address");
        }
    }
}
