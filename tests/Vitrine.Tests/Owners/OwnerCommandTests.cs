/*
 * Drives the owner panel mostly through taps and reads back the clipboard, preferences, store
 * files and labels. Taps on the first top button step the panel through its modes: one opens it
 * for copying, two reach update and three reach delete. The current owner is kept in the
 * OwnerAddress preference, while the header pill shows the abbreviated address, stars or "No
 * wallet yet". Copying and deleting go by the owner, not by the label.
 */
namespace Vitrine.Tests.Owners;

/// <summary>The owner panel's commands: copy, delete with confirmation, hiding the address.</summary>
public class OwnerCommandTests
{
    [Fact]
    public void Copy_puts_the_full_address_on_the_clipboard_only_in_select_copy()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        t.AddOwner(alice);
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        t.App.Tap(t.Parts.OwnerInit.OwnerImage);
        Assert.Equal(alice, t.App.Platform.Clipboard);
        Assert.Equal("Copied\n" + alice, t.Parts.BoardInit.NoteTextValue);
        // Emptied first, so that the null below proves that no copy was made. The next tap on the
        // top button takes the panel out of copy mode.
        t.App.Platform.Clipboard = null;
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        t.App.Tap(t.Parts.OwnerInit.OwnerImage);
        Assert.Null(t.App.Platform.Clipboard);
    }

    [Fact]
    public void Deleting_the_current_owner_needs_the_mark_and_the_confirm_and_keeps_images_others_list()
    {
        using var t = NodeApp.Start();
        var (alice, bob) = t.AddAliceAndBob();
        t.AddCollection(t.Samples.Ownable.Address);
        // Both lists are taken before the deletion, because bob's owner file is gone afterwards
        // and his images still have to be checked.
        var alicesImages = t.Parts.StorePaths.ImagePathList(alice);
        var bobsImages = t.Parts.StorePaths.ImagePathList(bob);
        for (int i = 0; i < 3; i++)
        {
            t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        }
        Assert.Equal(OwnerMode.Delete, t.Parts.Screen.Value.Owner);
        var decision = t.Parts.OwnerEditDecisionButton.DecisionButton;
        // This button toggles the mark: the first tap shows the confirm button, the second hides
        // it, and the third marks bob again so that the confirm can act.
        t.App.Tap(t.Parts.OwnerInit.DeleteButton);
        Assert.True(decision.ActiveSelf);
        Assert.Equal(ButtonColor.TerraBlue(), t.Parts.OwnerInit.DeleteButton.Image!.Color);
        t.App.Tap(t.Parts.OwnerInit.DeleteButton);
        Assert.False(decision.ActiveSelf);
        t.App.Tap(t.Parts.OwnerInit.DeleteButton);
        t.App.Tap(decision);
        t.App.WaitForStore();

        Assert.Equal([alice], t.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal(alice, t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.False(File.Exists(t.Parts.StorePaths.OwnerFilePath(bob)));
        Assert.False(File.Exists(t.Parts.StorePaths.LastTransactionFilePath(bob)));
        Assert.False(File.Exists(t.Parts.StorePaths.InactiveContractFilePath(bob)));
        Assert.All(alicesImages, p => Assert.True(File.Exists(p)));
        // An image that both owners list must survive, so only those that bob alone listed are
        // expected to be gone.
        Assert.All(bobsImages.Except(alicesImages), p => Assert.False(File.Exists(p)));
        Assert.Equal(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
        Assert.Equal(OwnerController.AbbreviatedAddress(alice), t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
    }

    [Fact]
    public void Hiding_the_address_shows_fourteen_stars_until_toggled_back()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        t.AddOwner(alice);
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        t.App.Tap(t.Parts.OwnerInit.AddressHideButton);
        Assert.Equal("**************", t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        // While the address is hidden the two pills trade roles: the header shows stars and the
        // hide pill carries the abbreviated address.
        Assert.Equal(OwnerController.AbbreviatedAddress(alice), t.Parts.OwnerInit.HideButton.Text!.Value);
        Assert.Equal(OwnerMode.Closed, t.Parts.Screen.Value.Owner);
        // Closing all the buttons sets the labels again and must not bring the address back.
        t.Parts.Buttons.HideAll();
        Assert.Equal("**************", t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        t.App.Tap(t.Parts.OwnerInit.AddressHideButton);
        Assert.Equal(OwnerController.AbbreviatedAddress(alice), t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
    }

    [Fact]
    public void The_header_follows_the_owner_through_a_restart_a_hidden_address_and_the_last_deletion()
    {
        using var t = NodeApp.Start();
        t.AddOwner(t.Alice);
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        t.App.Tap(t.Parts.OwnerInit.AddressHideButton);
        Assert.Equal("**************", t.Parts.OwnerInit.OwnerButtonText.Text!.Value);

        // A new start (as a new layout is) keeps the address hidden.
        t.Restart();
        Assert.Equal("**************", t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        Assert.Equal(OwnerController.AbbreviatedAddress(t.Alice), t.Parts.OwnerInit.HideButton.Text!.Value);

        // The last owner deleted: no wallet, and the pill names no one.
        t.Parts.OwnerEditDecisionButton.OnButtonClick();
        // The click handler was called directly, without the taps that mark an owner in the panel.
        // The labels are read only after the store work has finished.
        t.App.WaitForStore();
        Assert.Equal("No wallet yet", t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        // With no owner left the hide pill returns to its own label, since there is no address for
        // it to carry.
        Assert.Equal(t.Parts.OwnerInit.HideText, t.Parts.OwnerInit.HideButton.Text!.Value);

        // A current owner that the start clears (no owner is registered) is not shown either.
        t.Parts.Preferences.SetString("OwnerAddress", t.Alice);
        t.Restart();
        Assert.Equal("", t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.Equal("No wallet yet", t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
    }

    [Fact]
    public void Copy_takes_the_current_owner_while_the_address_is_hidden()
    {
        using var t = NodeApp.Start();
        // Bob is added last and is the current owner, so picking alice below is a real change.
        var (alice, bob) = t.AddAliceAndBob();
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        t.App.Tap(t.Parts.OwnerInit.AddressHideButton);

        // Pick alice while hidden, then copy: her address, not the one last shown.
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        // Position 0 of the scrollbar is alice. The value is set and the two handlers are then
        // called by hand, in the order of a move followed by a choice.
        t.Parts.OwnerInit.SetOwnerScrollbar.Scrollbar!.Value = 0;
        t.Parts.OwnerController.OnScrollbarValueChanged(0);
        t.Parts.OwnerController.OnChoiceOwnerRedisplay();
        Assert.Equal(alice, t.Parts.Preferences.GetString("OwnerAddress"));
        // Changing the owner must not lift the hiding, so the label cannot tell whose address will
        // be copied.
        Assert.Equal("**************", t.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        t.App.Tap(t.Parts.OwnerInit.OwnerImage);
        Assert.Equal(alice, t.App.Platform.Clipboard);
        Assert.Equal("Copied\n" + alice, t.Parts.BoardInit.NoteTextValue);
    }

    [Fact]
    public void The_hide_pill_with_no_owner_keeps_the_label()
    {
        using var app = new AppHarness();
        app.Tap(app.Parts.ButtonInit.TopButtons[0]);
        // Without an owner there is nothing to hide, so neither the toggle nor opening the panel
        // again may put stars in the header.
        app.Tap(app.Parts.OwnerInit.AddressHideButton);
        Assert.Equal("No wallet yet", app.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        app.Tap(app.Parts.ButtonInit.TopButtons[0]);
        Assert.Equal("No wallet yet", app.Parts.OwnerInit.OwnerButtonText.Text!.Value);
    }

    [Fact]
    public void Registering_an_owner_in_select_update_leaves_the_panel_copying_as_its_status_says()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address, bob = t.Samples.Owners[1].Address;
        t.AddOwner(alice);
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        t.App.Tap(t.Parts.ButtonInit.TopButtons[0]);
        Assert.Equal(OwnerMode.Update, t.Parts.Screen.Value.Owner);
        t.EnterOwner(bob);
        // Waits for bob to become the current owner before waiting for idle, as the app might also
        // count as idle before his registration.
        t.App.RunUntil(() => t.Parts.Preferences.GetString("OwnerAddress") == bob);
        t.App.RunUntil(() => t.Idle);
        Assert.Equal("SELECT / COPY", t.Parts.BoardInit.OwnerStatusText.Text!.Value);
        Assert.Equal(OwnerMode.Copy, t.Parts.Screen.Value.Owner);
        // The label and the mode could agree and the tap still do something else, so the copy
        // itself is tried too.
        t.App.Tap(t.Parts.OwnerInit.OwnerImage);
        Assert.Equal(bob, t.App.Platform.Clipboard);
    }
}
