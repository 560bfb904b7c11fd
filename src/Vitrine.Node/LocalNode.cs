using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Vitrine.Node.Chain;
using Vitrine.Node.Http;
using Vitrine.Node.Images;
using Vitrine.Node.Samples;

namespace Vitrine.Node;

/// <summary>
/// A local Terra Classic node on 127.0.0.1: LCD (contract state, accounts), FCD
/// (/v1/txs) and an image host, over generated sample data. Start it with
/// <see cref="StartAsync"/>; the routes and the /_node/ controls are listed in README.md.
/// </summary>
public sealed partial class LocalNode : IAsyncDisposable
{
    private const int RequestLogCapacity = 10_000;

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<RequestRecord> _requests = new();
    private readonly Dictionary<string, ImageRoute> _bySlug = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ImageRoute> _byCid = new(StringComparer.Ordinal);
    private volatile bool _legacyOffset;
    private volatile bool _ready;
    private int _disposed;

    internal ChainState Chain { get; private set; } = null!;
    internal FaultTable FaultTable { get; } = new();
    internal ImageFactory Images { get; } = new();
    internal PagingTraps PagingTraps { get; } = new();

    /// <summary>The options the node was started with.</summary>
    public NodeOptions Options { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The port the node listens on.</summary>
    public int Port { get; private set; }

    /// <summary>Base URL for the app's LcdBaseUrl setting (the same server).</summary>
    public string LcdBaseUrl => BaseUrl;

    /// <summary>Base URL for the app's FcdBaseUrl setting (the same server).</summary>
    public string FcdBaseUrl => BaseUrl;

    /// <summary>The gateway prefix for ipfs:// image URLs: ipfs://CID/file is served at this + "CID/file".</summary>
    public string IpfsGatewayUrl => BaseUrl + "/ipfs/";

    /// <summary>The data generated from the seed at start (not updated by later mints or transfers).</summary>
    public SampleSet Samples { get; private set; } = null!;

    /// <summary>True: offset paging of older nodes; false (default): offset and count_total give HTTP 400.</summary>
    public bool LegacyOffset
    {
        get => _legacyOffset;
        set => _legacyOffset = value;
    }

    /// <summary>raw_log format of transactions added from now on.</summary>
    public RawLogFormat RawLogFormat
    {
        get => Chain.DefaultFormat;
        set => Chain.DefaultFormat = value;
    }

    /// <summary>Requests received outside /_node/, oldest first (the last 10,000).</summary>
    public IReadOnlyList<RequestRecord> Requests => _requests.ToArray();

    /// <summary>The faults switched on, by prefix.</summary>
    public IReadOnlyDictionary<string, Fault> Faults => FaultTable.Snapshot();

    private LocalNode(NodeOptions options, WebApplication app)
    {
        Options = options;
        _app = app;
        _legacyOffset = options.LegacyOffset;
    }

    /// <summary>Starts a node, generates its sample data and returns once it answers requests.</summary>
    public static async Task<LocalNode> StartAsync(NodeOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new NodeOptions();
        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "port out of range");
        }

        // The empty builder reads no configuration files and watches nothing, so many
        // nodes can run side by side in one test process.
        var certificate = options.Tls ? MakeCertificate() : null;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LocalNode).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, options.Port, l => Listen(l, options, certificate));
        });
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var node = new LocalNode(options, app) { Certificate = certificate };
        node.Configure(app);
        await app.StartAsync(cancellationToken);
        try
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            node.Port = new Uri(address).Port;
            node.BaseUrl = $"{(certificate is null ? "http" : "https")}://127.0.0.1:{node.Port}";
            node.Generate();
        }
        catch
        {
            await node.DisposeAsync();
            throw;
        }
        return node;
    }

    private void Generate()
    {
        var seed = Options.Seed;
        foreach (var (slug, address, cid, kind) in SampleGenerator.Layout(seed))
        {
            var route = new ImageRoute(slug, cid, kind);
            _bySlug[slug] = route;
            _byCid[cid] = route;
        }
        Chain = new ChainState(seed, Options.RawLogFormat, (c, tokenId) =>
        {
            if (c.Kind == ImageKind.OffChain)
            {
                return OffChainFiles.TokenUri(c.Cid, c.Slug, BaseUrl, tokenId);
            }

            var file = Uri.EscapeDataString(tokenId) + "." + ImageFactory.Extension(c.Kind);
            return Options.IpfsImages ? $"ipfs://{c.Cid}/{file}" : $"{BaseUrl}/img/{c.Slug}/{file}";
        });
        Samples = SampleGenerator.Generate(seed, Chain);
        Chain.DefaultFormat = Options.RawLogFormat;
        _ready = true;
    }

    private void Configure(WebApplication app)
    {
        var stopping = app.Lifetime.ApplicationStopping;
        app.Use(Pace);
        app.Use(async (ctx, next) =>
        {
            if (!_ready)
            {
                await Reply.GrpcError(ctx, 503, 14, "node is starting");
                return;
            }
            var path = ctx.Request.Path.Value ?? "/";
            if (path == "/_node" || path.StartsWith("/_node/", StringComparison.Ordinal))
            {
                await next(ctx);
                return;
            }
            var pathAndQuery = path + ctx.Request.QueryString.Value;
            Record(ctx.Request.Method, pathAndQuery);
            if (FaultTable.Take(pathAndQuery) is { } fault)
            {
                await FaultMiddleware.Apply(ctx, next, fault, stopping);
            }
            else
            {
                await next(ctx);
            }
        });
        LcdApi.Map(app, this);
        SmartApi.Map(app, this);
        FcdApi.Map(app, this);
        ImageApi.Map(app, this);
        TwinNameApi.Map(app, this);
        HostileApi.Map(app, this);
        ControlApi.Map(app, this);
        // What grpc-gateway answers for a route it does not have.
        app.MapFallback(ctx => Reply.GrpcError(ctx, 501, 12, "Not Implemented"));
    }

    private void Record(string method, string pathAndQuery)
    {
        _requests.Enqueue(new RequestRecord(method, pathAndQuery));
        while (_requests.Count > RequestLogCapacity)
        {
            _requests.TryDequeue(out _);
        }

        Options.RequestLog?.Invoke($"{method} {pathAndQuery}");
    }

    internal ImageRoute? CollectionBySlug(string slug) => _bySlug.GetValueOrDefault(slug);

    internal ImageRoute? CollectionByCid(string cid) => _byCid.GetValueOrDefault(cid);

    /// <summary>
    /// Mints a token (sent by the collection's minter) and adds the transaction to the
    /// FCD list of the minter, the owner and the contract. Throws <see cref="NodeException"/>
    /// for an unknown contract, an invalid owner address or a token id already taken.
    /// </summary>
    /// <param name="tokenId">Null: the next free number.</param>
    /// <param name="imageUrl">Null: the node's own picture for the token.</param>
    /// <param name="format">Null: <see cref="RawLogFormat"/>.</param>
    public TxInfo Mint(string contract, string owner, string? tokenId = null, MetadataShape shape = MetadataShape.WithImage,
        string? name = null, string? imageUrl = null, RawLogFormat? format = null) =>
        Chain.Mint(contract, owner, tokenId, shape, name, imageUrl, format);

    /// <summary>transfer_nft from the token's current owner to <paramref name="recipient"/>.</summary>
    public TxInfo Transfer(string contract, string tokenId, string recipient, RawLogFormat? format = null) =>
        Chain.Transfer(contract, tokenId, recipient, send: false, format);

    /// <summary>send_nft from the token's current owner to a contract (any terra address is accepted).</summary>
    public TxInfo Send(string contract, string tokenId, string recipientContract, RawLogFormat? format = null) =>
        Chain.Transfer(contract, tokenId, recipientContract, send: true, format);

    /// <summary>
    /// Creates an account, so the accounts route answers 200 for it. An address that only
    /// receives tokens has no account, as on the chain.
    /// </summary>
    public void AddAccount(string address) => Chain.AddAccount(address);

    /// <summary>True when the accounts route answers 200 for <paramref name="address"/>.</summary>
    public bool HasAccount(string address) => Chain.TryGetAccount(address, out _, out _);

    /// <summary>The token's current owner, or null when the token does not exist.</summary>
    public string? OwnerOf(string contract, string tokenId) => Chain.OwnerOf(contract, tokenId);

    /// <summary>The token ids <paramref name="owner"/> holds now in <paramref name="contract"/>, in byte order.</summary>
    public IReadOnlyList<string> TokensOf(string contract, string owner) => Chain.TokensOf(contract, owner);

    /// <summary>The image URL the node gives a token of <paramref name="contract"/>.</summary>
    public string ImageUrl(string contract, string tokenId) => Chain.ImageUrl(contract, tokenId);

    /// <summary>
    /// Switches a fault on for requests whose path and query (as sent, e.g.
    /// "/v1/txs?account=terra1…") start with <paramref name="prefix"/>; the longest prefix wins.
    /// </summary>
    public void SetFault(string prefix, Fault fault) => FaultTable.Set(prefix, fault);

    /// <summary>Makes the contract's state pages misuse next_key (see <see cref="Node.PagingTrap"/>).</summary>
    public void SetPagingTrap(string contract, PagingTrap trap) => PagingTraps.Set(contract, trap);

    /// <summary>
    /// From its <paramref name="page"/>-th forward state page on (1: the first), the contract
    /// answers an empty "models" array without a next_key, as if its tokens ended there.
    /// </summary>
    public void SetEmptyPagesFrom(string contract, int page) => PagingTraps.SetEmptyFrom(contract, page);

    /// <summary>Lets the contract page normally again.</summary>
    public bool ClearPagingTrap(string contract) => PagingTraps.Clear(contract);

    /// <summary>An image URL on this node whose last segment is <paramref name="file"/> and whose picture depends on <paramref name="folder"/>.</summary>
    public string TwinImageUrl(string folder, string file = "image.png") => $"{BaseUrl}/twins/{Uri.EscapeDataString(folder)}/{Uri.EscapeDataString(file)}";

    /// <summary>Switches off the fault set for exactly <paramref name="prefix"/>.</summary>
    public bool ClearFault(string prefix) => FaultTable.Clear(prefix);

    /// <summary>Switches every fault off.</summary>
    public void ClearFaults() => FaultTable.ClearAll();

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests() => _requests.Clear();

    /// <summary>Stops the server; requests held by a time-out fault are dropped.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _privateService?.Dispose();
        try { await _app.StopAsync(); }
        finally
        {
            await _app.DisposeAsync();
            Certificate?.Dispose();
        }
    }
}
