/*
 * Enters collections by address against a test node while the board list is in use. The first test
 * follows a new collection from its loading board to the rebuilt list; the second checks the note
 * text for typed addresses and that malformed text causes no request. Both wait with RunUntil,
 * because lookups finish over several frames.
 */
namespace Vitrine.Tests.Boards;

/// <summary>A collection entered while the board list is open gets its board at once.</summary>
public class BoardEntryTests
{
    [Fact]
    public void An_entered_collection_appears_on_top_as_loading_and_the_list_is_rebuilt_when_it_completes()
    {
        using var t = NodeApp.Start();
        t.AddAliceWith(t.Samples.Animated.Address);
        var orbs = t.Samples.Ownable.Address;
        t.EnterCollection(orbs);
        var boards = t.Parts.BoardStack.SpawnedObjects;
        t.App.RunUntil(() => boards.Count == 2, 600, "the new board");
        Assert.Equal(orbs, boards[^1].Find("ContractAddressText")!.Text!.Value);
        Assert.Equal("loading…", boards[^1].Find("AmountText")!.Text!.Value);
        // The newest board takes the top line at -100 and pushes the older one down by one step of
        // 82, to -182.
        Assert.Equal(-100, boards[^1].AnchoredPosition.Y, 3);
        Assert.Equal(-182, boards[0].AnchoredPosition.Y, 3);
        Assert.Equal("", t.Parts.CollectionRegistry.InputContractAddress.Input!.Text);
        Assert.Contains($"Name of the collection {orbs} found", t.App.LogLines());

        // Idle marks the end of the whole fetch. Only then is the loading text gone and the list
        // built from the stored collections.
        t.App.RunUntil(() => t.Idle, 6000);
        Assert.Equal(CollectionsMode.Copy, t.Parts.Screen.Value.Collections);
        Assert.Equal([t.Samples.Animated.Address, orbs], t.Parts.BoardStack.SpawnedObjects.Select(b => b.Find("ContractAddressText")!.Text!.Value));
        Assert.All(t.Parts.BoardStack.SpawnedObjects, b => Assert.False(b.Find("AmountText")!.ActiveSelf));
    }

    [Fact]
    public void Typing_a_known_address_shows_its_name_and_an_unknown_one_clears_the_notice()
    {
        using var t = NodeApp.Start();
        t.AddAliceWith(t.Samples.Ownable.Address);
        t.App.Tap(t.Parts.ButtonInit.TopButtons[2]);
        var input = t.Parts.CollectionRegistry.InputContractAddress;
        t.App.Tap(input);
        t.App.Type(t.Samples.Ownable.Address);
        Assert.Equal(t.Samples.Ownable.Name, t.Parts.BoardInit.NoteTextValue);
        // One more character makes the address unknown, so the name shown before must be cleared.
        t.App.Type("x");
        Assert.Equal("", t.Parts.BoardInit.NoteTextValue);
        // A typed text that is no address is never looked up.
        input.Input!.Text = "../../etc";
        // Earlier lookups are wiped from the record, so the empty list checked below speaks for
        // this button press alone.
        t.Node.ClearRequests();
        t.App.Tap(input.Find("LoadButton")!);
        t.App.RunUntil(() => t.Parts.BoardInit.NoteTextValue == "Not a Terra Classic address", 100);
        // A few more frames give a wrongly started request time to show up before the record is
        // checked.
        t.App.RunFrames(5);
        Assert.Empty(t.Node.Requests);
        Assert.True(t.Idle);
    }
}
