using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Vitrine.Node.Http;

namespace Vitrine.Node;

/// <summary>
/// The node's pace and load: a delay and a bandwidth per connection like a distant host, a
/// rate-limit switch that answers 429, and counts of what arrives at once, so tests can check a
/// client's manners.
/// </summary>
public sealed partial class LocalNode
{
    private readonly object _loadGate = new();
    private readonly HashSet<string> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BandwidthLimiter> _limiters = new(StringComparer.Ordinal);
    private int _inFlight;
    private int _peakInFlight;
    private int _http2Requests;
    private int _tooManyRequestsSent;
    private TooManyRequests? _tooMany;

    /// <summary>The node's self-signed certificate when it serves https (<see cref="NodeOptions.Tls"/>), else null.</summary>
    public X509Certificate2? Certificate { get; private set; }

    /// <summary>Requests being answered now (outside /_node/).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests answered at once since the start or the last <see cref="ResetLoad"/>.</summary>
    public int PeakInFlight => Volatile.Read(ref _peakInFlight);

    /// <summary>Requests that arrived over HTTP/2.</summary>
    public int Http2Requests => Volatile.Read(ref _http2Requests);

    /// <summary>429 answers the rate-limit switch has sent.</summary>
    public int TooManyRequestsSent => Volatile.Read(ref _tooManyRequestsSent);

    /// <summary>Distinct connections requests arrived on.</summary>
    public int Connections
    {
        get
        {
            lock (_loadGate)
            {
                return _connections.Count;
            }
        }
    }

    /// <summary>Forgets the peak, the connection and HTTP/2 counts and the 429s sent.</summary>
    public void ResetLoad()
    {
        lock (_loadGate)
        {
            _connections.Clear();
            Volatile.Write(ref _peakInFlight, Volatile.Read(ref _inFlight));
            Volatile.Write(ref _http2Requests, 0);
            Volatile.Write(ref _tooManyRequestsSent, 0);
        }
    }

    /// <summary>
    /// Switches on a rate limit: a request that arrives while more than <paramref name="above"/>
    /// are being answered gets 429 with Retry-After <paramref name="retryAfter"/> (null: no header).
    /// 0 refuses every request. <paramref name="times"/> limits how many 429s are sent.
    /// </summary>
    public void SetTooManyRequests(int above, TimeSpan? retryAfter = null, int? times = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(above);
        Volatile.Write(ref _tooMany, new TooManyRequests(above, retryAfter, times));
    }

    /// <summary>Switches the rate limit off.</summary>
    public void ClearTooManyRequests() => Volatile.Write(ref _tooMany, null);

    private static void Listen(ListenOptions listen, NodeOptions options, X509Certificate2? certificate)
    {
        if (certificate is not null)
        {
            listen.Protocols = HttpProtocols.Http1AndHttp2;
            listen.UseHttps(certificate);
        }
        else if (options.Http2Cleartext)
        {
            // Without TLS there is no negotiation: HTTP/2 only, for clients that know it beforehand.
            listen.Protocols = HttpProtocols.Http2;
        }
    }

    /// <summary>A self-signed certificate for 127.0.0.1 and localhost, made at start.</summary>
    private static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Vitrine local node", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Exported and loaded again so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Counts the request, applies the rate limit, the delay and the bandwidth, then answers it.</summary>
    private async Task Pace(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "/";
        if (path == "/_node" || path.StartsWith("/_node/", StringComparison.Ordinal))
        {
            await next(ctx);
            return;
        }
        int now = Interlocked.Increment(ref _inFlight);
        BandwidthLimiter? limiter = null;
        lock (_loadGate)
        {
            _connections.Add(ctx.Connection.Id);
            if (now > _peakInFlight)
            {
                Volatile.Write(ref _peakInFlight, now);
            }
            if (Options.Bandwidth > 0 && !_limiters.TryGetValue(ctx.Connection.Id, out limiter))
            {
                limiter = new BandwidthLimiter(Options.Bandwidth);
                _limiters[ctx.Connection.Id] = limiter;
            }
        }
        if (ctx.Request.Protocol == "HTTP/2")
        {
            Interlocked.Increment(ref _http2Requests);
        }
        try
        {
            if (TakeTooMany(now) is { } refusal)
            {
                Record(ctx.Request.Method, path + ctx.Request.QueryString.Value);
                if (refusal.RetryAfter is { } wait)
                {
                    ctx.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                await Reply.GrpcError(ctx, 429, 8, "too many requests");
                return;
            }
            if (Options.Latency > TimeSpan.Zero)
            {
                try
                {
                    await Task.Delay(Options.Latency, ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            if (limiter is null)
            {
                await next(ctx);
                return;
            }
            var original = ctx.Response.Body;
            ctx.Response.Body = new ThrottledStream(original, limiter);
            try
            {
                await next(ctx);
            }
            finally
            {
                ctx.Response.Body = original;
            }
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private TooManyRequests? TakeTooMany(int inFlight)
    {
        lock (_loadGate)
        {
            if (_tooMany is not { } t || inFlight <= t.Above)
            {
                return null;
            }
            if (t.Times is { } n)
            {
                _tooMany = n <= 1 ? null : t with { Times = n - 1 };
            }
            _tooManyRequestsSent++;
            return t;
        }
    }

    private sealed record TooManyRequests(int Above, TimeSpan? RetryAfter, int? Times);
}
