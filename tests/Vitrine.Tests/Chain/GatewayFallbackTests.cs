/*
 * Checks the rules that decide which gateway is asked and when its answer is accepted.
 * GatewayTimeouts counts time-outs per refresh number and reorders the candidates, while
 * ImageFetch sets the time each gateway gets and tests whether a body is of the wanted kind. No
 * app or node is started; the rules are called directly.
 */
using System.Text;
using Vitrine.Node.Images;

namespace Vitrine.Tests.Chain;

/// <summary>When the download moves on to the next gateway: an answer of the wrong kind, or a gateway that keeps timing out.</summary>
public class GatewayFallbackTests
{
    private static readonly List<FetchCandidate> s_gateways =
    [
        new("http://a/ipfs/Qm/1.png", "http://a/ipfs/"),
        new("http://b/ipfs/Qm/1.png", "http://b/ipfs/"),
        new("http://c/ipfs/Qm/1.png", "http://c/ipfs/"),
    ];

    [Fact]
    public void A_gateway_that_timed_out_twice_in_a_refresh_is_tried_last_until_the_next_refresh()
    {
        var timeouts = new GatewayTimeouts(new Log { ConsoleEnabled = false });
        timeouts.TimedOut(7, "http://a/ipfs/");
        // One time-out changes nothing; the second moves a to the end, while b and c keep their
        // order.
        Assert.Equal(s_gateways, timeouts.Order(7, s_gateways));
        timeouts.TimedOut(7, "http://a/ipfs/");
        Assert.Equal(["http://b/ipfs/", "http://c/ipfs/", "http://a/ipfs/"], timeouts.Order(7, s_gateways).Select(c => c.Gateway));
        // A straggler of an earlier refresh counts toward nothing; the next refresh starts clean.
        timeouts.TimedOut(6, "http://b/ipfs/");
        timeouts.TimedOut(6, "http://b/ipfs/");
        // Two time-outs would have put b last had they counted for refresh 7, so a being last
        // shows they were ignored.
        Assert.Equal("http://a/ipfs/", timeouts.Order(7, s_gateways)[^1].Gateway);
        Assert.Equal(s_gateways, timeouts.Order(8, s_gateways));
        timeouts.TimedOut(8, "http://c/ipfs/");
        // Refresh 8 has seen one time-out, on c, and a's two from refresh 7 no longer count.
        Assert.False(timeouts.IsSkipped(8, "http://a/ipfs/"));
    }

    [Fact]
    public void A_gateway_gets_less_time_than_a_page_so_the_next_ones_fit_in()
    {
        int page = RefreshCoordinator.Timeout;
        // At most half the page's time, so at least two gateways can be tried within it.
        Assert.InRange(ImageFetch.GatewayTimeout(page), 1, page / 2);
        // Half of 1 is 0 in whole numbers, so the result must be held at 1.
        Assert.Equal(1, ImageFetch.GatewayTimeout(1));
    }

    public static TheoryData<string, BodyKind, bool> Bodies => new()
    {
        { "png", BodyKind.Picture, true },
        { "png", BodyKind.Metadata, true },
        { "html", BodyKind.Picture, false },
        { "html", BodyKind.Metadata, false },
        { "json", BodyKind.Picture, false },
        { "json", BodyKind.Metadata, true },
        { "svg", BodyKind.Picture, true },
        { "empty", BodyKind.Metadata, false },
        { "html", BodyKind.Any, true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Only_an_answer_of_the_kind_asked_for_ends_the_gateway_round(string body, BodyKind kind, bool accepted)
    {
        // The JSON starts with a byte order mark and white space, which the check must look past;
        // "empty" takes the default arm.
        byte[] bytes = body switch
        {
            "png" => HostileImages.Png(2, 2),
            "html" => Encoding.UTF8.GetBytes("<!doctype html><html><body>504 Gateway Time-out</body></html>"),
            "json" => Encoding.UTF8.GetBytes("\uFEFF \n{\"image\":\"ipfs://Qm/1.png\"}"),
            "svg" => Encoding.UTF8.GetBytes("<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'/>"),
            _ => [],
        };
        Assert.Equal(accepted, ImageFetch.IsKind(bytes, kind));
    }
}
