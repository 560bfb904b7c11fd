/*
 * Checks what the user reads when an address lookup fails. FetchNotice is first tested alone, as a
 * mapping from status, timeout flag and error text to a notice. The other tests go through the
 * running app: they enter an address, run frames until a condition holds, then compare the board's
 * note and confirm that nothing was registered.
 */
using System.Net;
using System.Net.Sockets;
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Tests.Owners;

/// <summary>What a failed address check says, and Esc during one.</summary>
public class AddressCheckNoticeTests
{
    /// <summary>
    /// Notices name only the host and port of this URL, not its path.
    /// </summary>
    private const string Url = "http://lcd.example:1317/cosmos/auth/v1beta1/accounts/terra1x";
    private const string Advice = " — check the connection or the node setting";

    /// <summary>
    /// Status 0 goes with requests that got no HTTP answer, where the timeout flag or the error
    /// text decides. Different system wordings of one failure lead to the same notice, and a text
    /// with no case of its own, such as the SSL one, reads "the connection failed".
    /// </summary>
    public static TheoryData<int, bool, string, string> Failures => new()
    {
        { 404, false, "HTTP/1.1 404 Not Found (u)", "This address is not on the chain" },
        { 0, false, "Connection refused (lcd.example:1317) (u)", "Cannot reach the node at lcd.example:1317: connection refused" + Advice },
        { 0, false, "No connection could be made because the target machine actively refused it.", "Cannot reach the node at lcd.example:1317: connection refused" + Advice },
        { 0, false, "Name or service not known (lcd.example:1317) (u)", "Cannot reach the node at lcd.example:1317: name not found" + Advice },
        { 0, false, "No such host is known.", "Cannot reach the node at lcd.example:1317: name not found" + Advice },
        { 0, true, "Request timeout (u)", "Cannot reach the node at lcd.example:1317: no answer in 30 s" + Advice },
        { 503, false, "HTTP/1.1 503 Service Unavailable (u)", "Cannot reach the node at lcd.example:1317: it answered 503" + Advice },
        { 0, false, "The SSL connection could not be established", "Cannot reach the node at lcd.example:1317: the connection failed" + Advice },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_check_names_the_node_and_what_went_wrong(int status, bool timedOut, string error, string notice)
    {
        // The 30 is the time limit in seconds, quoted only by the timeout notice.
        Assert.Equal(notice, FetchNotice.For(Url, status, timedOut, error, 30));
        Assert.True(FetchNotice.IsFetchFailure(notice));
    }

    [Fact]
    public void A_node_that_refuses_the_connection_is_named_with_its_port()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves nobody listening
        // there, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var t = NodeApp.Start(options: o => o.Lcd = $"http://127.0.0.1:{port}");
        t.EnterOwner(t.Alice);
        // The wait also asks for a changed note, so the comparison cannot read the checking
        // notice.
        t.App.RunUntil(() => t.Parts.OwnerController.Checking == 0 && t.Parts.BoardInit.NoteTextValue != OwnerController.CheckingNotice);
        Assert.Equal($"Cannot reach the node at 127.0.0.1:{port}: connection refused" + Advice, t.Parts.BoardInit.NoteTextValue);
        Assert.Empty(t.Parts.OwnerInit.OwnerAddressList());
    }

    [Fact]
    public void Esc_cancels_a_check_under_way_so_its_late_answer_registers_nothing_and_shows_no_error()
    {
        using var t = NodeApp.Start();
        // The delay keeps the check open long enough for Esc to meet it under way.
        t.Node.SetFault("/cosmos/auth/v1beta1/accounts/", Fault.Slow(TimeSpan.FromSeconds(1.5)));
        t.EnterOwner(t.Alice);
        Assert.Equal(1, t.Parts.OwnerController.Checking);
        t.App.PressKey(Key.Escape);
        Assert.Equal("Address check cancelled", t.Parts.BoardInit.NoteTextValue);
        // The panel stays with the typed text, to be sent again.
        Assert.NotEqual(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
        // Runs on until no check is counted, and five frames more, so a late answer's effects
        // would show before the state is read.
        t.App.RunUntil(() => t.Parts.OwnerController.Checking == 0, 6000);
        t.App.RunFrames(5);
        Assert.Empty(t.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal("", t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.False(FetchNotice.IsFetchFailure(t.Parts.BoardInit.NoteTextValue));
        Assert.Equal(t.Alice, t.Parts.OwnerInit.InputOwnerAddress.Input!.Text);
    }

    [Fact]
    public void A_collection_the_node_does_not_know_says_it_is_not_on_the_chain()
    {
        using var t = NodeApp.Start();
        t.AddOwner(t.Alice);
        t.EnterCollection(t.Samples.UnknownAddress);
        t.App.RunUntil(() => t.Parts.BoardInit.NoteTextValue == FetchNotice.NotOnChain, 600);
        Assert.Empty(t.Parts.CollectionRegistry.ContractAddressList());
    }
}
