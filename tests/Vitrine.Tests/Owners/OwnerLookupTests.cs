using System.Numerics;

namespace Vitrine.Tests.Owners;

/// <summary>Entering owners against the local node, and the owner picker.</summary>
public class OwnerLookupTests
{
    [Fact]
    public void A_new_user_registers_an_owner_who_becomes_current_with_files_label_and_an_owner_refresh()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        t.EnterOwner(alice);
        Assert.Equal("Checking the address…", t.Parts.BoardInit.NoteTextValue);
        Assert.True(t.Parts.BoardInit.NoteBlinks);
        t.App.RunUntil(() => t.Parts.Preferences.GetString("OwnerAddress") == alice);

        Assert.Equal([alice], t.Parts.OwnerInit.OwnerAddressList());
        Assert.True(File.Exists(t.Parts.StorePaths.OwnerFilePath(alice)));
        Assert.True(File.Exists(t.Parts.StorePaths.InactiveContractFilePath(alice)));
        Assert.True(File.Exists(t.Parts.StorePaths.LastTransactionFilePath(alice)));
        Assert.Equal(alice[..6] + "…" + alice[^6..], t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        Assert.Equal(alice, t.Parts.OwnerInit.OwnerLongAddressText.Text!.Value);
        Assert.Equal("", t.Parts.OwnerInit.InputOwnerAddress.Input!.Text);
        Assert.Contains("Refresh asked for every owner", t.App.LogLines());
        Assert.Equal(OwnerMode.Copy, t.Parts.Screen.Value.Owner);
        Assert.Single(t.Requests("/cosmos/auth/v1beta1/accounts/" + alice));
        // One owner leaves nothing to pick: the card shows without the picker's bar.
        Assert.True(t.Parts.OwnerInit.OwnerImage.ActiveSelf);
        Assert.False(t.Parts.OwnerInit.SetOwnerScrollbar.ActiveSelf);

        // With no collection registered the owner refresh has nothing to ask and ends by itself.
        t.App.RunUntil(() => t.Idle, 600);
        Assert.Equal("Completed", t.Parts.BoardInit.NoteTextValue);
    }

    public static TheoryData<string, string> Rejected => new()
    {
        // A well-formed address the node does not know: the node says no.
        { "unknown", "This address is not on the chain" },
        // Texts that are no address never reach the node.
        { "bad-checksum", "Not a Terra Classic address" },
        { "mixed-case", "Not a Terra Classic address" },
        { "a/../b", "Not a Terra Classic address" },
        { "terra1 spaced", "Not a Terra Classic address" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_rejected_address_shows_its_notice_registers_nothing_and_keeps_the_typed_text(string kind, string notice)
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        string address = kind switch
        {
            "unknown" => t.Samples.UnknownAddress,
            "bad-checksum" => alice[..^1] + (alice[^1] == 'q' ? "p" : "q"),
            "mixed-case" => alice[..10].ToUpperInvariant() + alice[10..],
            _ => kind,
        };
        t.EnterOwner(address);
        t.App.RunUntil(() => t.Parts.BoardInit.NoteTextValue == notice);
        Assert.True(t.Parts.BoardInit.NoteTimed);
        Assert.Empty(t.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal("", t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.Equal(address, t.Parts.OwnerInit.InputOwnerAddress.Input!.Text);
        bool sent = kind == "unknown";
        Assert.Equal(sent, t.Requests("/cosmos/auth/v1beta1/accounts/").Count == 1);
        if (sent)
        {
            Assert.Contains(t.App.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith($"The address check of {address} failed: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_all_upper_case_address_registers_the_one_owner_in_lower_case()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        t.AddOwner(alice);
        t.EnterOwner(alice.ToUpperInvariant());
        t.App.RunUntil(() => t.Requests("/cosmos/auth/v1beta1/accounts/").Count == 2 && t.Idle);
        t.App.RunFrames(5);
        Assert.Equal([alice], t.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal(alice, t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.Equal(2, t.Requests("/cosmos/auth/v1beta1/accounts/" + alice).Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_picker_previews_while_held_and_switches_owner_on_release(bool touch)
    {
        using var t = NodeApp.Start(touch: touch);
        var (alice, bob) = t.AddAliceAndBob();
        Assert.Equal([alice, bob], t.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal(bob, t.Parts.Preferences.GetString("OwnerAddress"));

        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        var picker = t.Parts.OwnerInit.SetOwnerScrollbar;
        Assert.True(picker.ActiveSelf);
        Assert.Equal((2, 0.5f, 1f), (picker.Scrollbar!.NumberOfSteps, picker.Scrollbar.Size, picker.Scrollbar.Value));

        // Press on the right end (bob), drag to the left end (alice): only the preview changes.
        var centre = t.App.ScreenPoint(picker);
        float half = picker.Size.X * picker.WorldTransform().Scale.X / 2;
        t.App.Press(centre + new Vector2(half - 5, 0));
        t.App.MoveTo(centre + new Vector2(-half + 5, 0));
        t.App.RunFrames(2);
        Assert.Equal(OwnerController.AbbreviatedAddress(alice), t.Parts.OwnerInit.OwnerShortAddressText.Text!.Value);
        Assert.Equal(bob, t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.True(t.Parts.OwnerController.PickPending);

        t.App.Release(centre + new Vector2(-half + 5, 0));
        t.App.RunFrames();
        Assert.Equal(alice, t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.False(t.Parts.OwnerController.PickPending);
        Assert.Equal(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
        Assert.Equal(OwnerController.AbbreviatedAddress(alice), t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        // Switching owners asks the chain nothing.
        Assert.Equal(2, t.Requests("/cosmos/auth/").Count);
    }

    [Fact]
    public void Synchronising_the_picker_follows_the_owner_list()
    {
        using var app = new AppHarness();
        foreach (var o in new[] { TestAddress.For("aaaaaaa"), TestAddress.For("bbbbbbb"), TestAddress.For("ccccccc") })
        {
            app.Parts.OwnerInit.OwnerRegistration(o);
        }
        app.Parts.Preferences.SetString("OwnerAddress", TestAddress.For("bbbbbbb"));
        app.Parts.OwnerController.OwnerChoiceScrollbarUpdate();
        var bar = app.Parts.OwnerInit.SetOwnerScrollbar.Scrollbar!;
        Assert.Equal((3, 1f / 3, 0.5f), (bar.NumberOfSteps, bar.Size, bar.Value));

        // A current owner no longer in the list: the next commit switches to the first owner.
        app.Parts.Preferences.SetString("OwnerAddress", TestAddress.For("gone"));
        app.Parts.OwnerController.ScrollIndex = 2;
        app.Parts.OwnerController.OnChoiceOwnerRedisplay();
        Assert.Equal(TestAddress.For("aaaaaaa"), app.Parts.Preferences.GetString("OwnerAddress"));
    }

    [Fact]
    public void Deleting_an_owner_blanks_its_line_and_a_later_registration_appends_it_again()
    {
        using var app = new AppHarness();
        string a = TestAddress.For("A"), b = TestAddress.For("B");
        app.Parts.OwnerInit.OwnerRegistration(a);
        app.Parts.OwnerInit.OwnerRegistration(b);
        app.Parts.FileOperator.MakeOwnerFile(a);
        app.Parts.OwnerInit.OwnerDelete(a);
        app.WaitForStore();
        Assert.Equal("\n" + b + "\n", File.ReadAllText(app.Parts.StorePaths.AllOwnerFilePath()));
        Assert.Equal([b], app.Parts.OwnerInit.OwnerAddressList());
        Assert.False(File.Exists(app.Parts.StorePaths.OwnerFilePath(a)));
        app.Parts.OwnerInit.OwnerRegistration(a);
        Assert.Equal(b + "\n" + a + "\n", File.ReadAllText(app.Parts.StorePaths.AllOwnerFilePath()));
    }
}
