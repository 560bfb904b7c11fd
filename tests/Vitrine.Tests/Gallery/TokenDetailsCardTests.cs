using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>The token details card of the single view, on a store of generated pictures with their details files.</summary>
public sealed class TokenDetailsCardTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner"), s_lanterns = TestAddress.For("lanterns");
    private readonly AppHarness _app;

    public TokenDetailsCardTests()
    {
        string dir = AppHarness.NewTempDirectory();
        _app = new AppHarness(StoreWithDetails(dir), width: 540, height: 960, ownsDirectory: true);
        _app.RunUntil(() => _app.HasLog("Grid laid out: every picture has its place"));
    }

    /// <summary>
    /// Thirty numbered sentences, so a test can tell the start ("Winter 1 found it") from the end
    /// ("Winter 30") and know how far the card has scrolled.
    /// </summary>
    public static string LongStory => string.Concat(Enumerable.Range(1, 30).Select(i => $"Winter {i} found it above a doorway. "));

    /// <summary>Three pictures: one with every detail and a long story, one with an id only, one with no details file.</summary>
    public static string StoreWithDetails(string dir)
    {
        var seed = new StoreSeed(dir);
        seed.Collection(s_lanterns, "Paper Lanterns");
        // The list index matches the file name, so paths[0] is 0.png. The red channel runs 60,
        // 120, 180 and stays within a byte.
        var paths = Enumerable.Range(0, 3)
            .Select(i => seed.Picture(s_lanterns, i + ".png", 300, 300, Color.FromBytes((byte)(60 + i * 60), 90, 40)))
            .ToList();
        TokenDetailsFile.Write(paths[0], new TokenDetails
        {
            TokenId = "101",
            Name = "Lantern One",
            Description = LongStory,
            Traits = [new TokenTrait("Color", "Vermilion"), new TokenTrait("Glow", "42")],
            TokenUri = "ipfs://QmLanterns/101.json",
        });
        TokenDetailsFile.Write(paths[1], new TokenDetails { TokenId = "102" });
        return seed.Owner(s_owner, paths).Write(s_owner, columns: 3);
    }

    /// <summary>
    /// Read anew at each use, so the waits see pages come and go.
    /// </summary>
    private List<Element> Pages => _app.Parts.SingleItemController.SpawnedObjects;

    private TokenDetailsCard Card => _app.Parts.TokenDetailsCard;

    /// <summary>Opens the single view on the grid's first picture.</summary>
    private void OpenFirst()
    {
        // The slash in "/0.png" keeps a name such as 10.png from matching. Single throws unless
        // exactly one cell fits, which holds because the store has one collection.
        _app.Tap(_app.Parts.GridInit.SpawnedObjects.Single(c => c.Path.EndsWith("/0.png", StringComparison.Ordinal)).Live!);
        // The page exists before its texture does, so the wait asks for both.
        _app.RunUntil(() => Pages.Count == 1 && Pages[0].Find("Image")!.Image!.Texture != null);
        _app.RunFrames();
    }

    [Fact]
    public void The_info_control_shows_name_collection_id_story_and_traits_and_copies_the_id()
    {
        OpenFirst();
        Assert.True(Card.InfoButton!.ActiveInHierarchy);
        Assert.False(Card.Card!.ActiveSelf);
        _app.Tap(Card.InfoButton);
        // The rows come in a fixed order: name, collection and id at 0 to 2, then the story from 3
        // on. ToList takes a snapshot, which must be taken again after scrolling.
        var texts = Card.ShownTexts().ToList();
        Assert.Equal(["Lantern One", "Paper Lanterns", "Token ID 101"], texts.Take(3));
        Assert.StartsWith("Winter 1 found it", texts[3]);
        // The story is longer than the card: it scrolls, and the traits come after it.
        Assert.DoesNotContain("Vermilion", texts);
        Assert.True(Card.Card.Find("ScrollDown")!.ActiveSelf);
        Assert.False(Card.Card.Find("ScrollUp")!.ActiveSelf);
        // Taps until the down control goes inactive at the end of the text. The limit of ten keeps
        // the test from looping forever if it stays active.
        for (int i = 0; i < 10 && Card.Card.Find("ScrollDown")!.ActiveSelf; i++)
        {
            _app.Tap(Card.Card.Find("ScrollDown")!);
        }
        texts = Card.ShownTexts().ToList();
        Assert.True(Card.Card.Find("ScrollUp")!.ActiveSelf);
        Assert.Contains("Color", texts);
        // A trait's value is the text right after its name, so the value is looked up from the
        // name's index.
        Assert.Equal("Vermilion", texts[texts.IndexOf("Color") + 1]);
        Assert.Equal("42", texts[texts.IndexOf("Glow") + 1]);
        // The last sentence must be on the card together with both traits, which shows that the
        // traits follow the story directly. Skip(3) passes over the three heading rows.
        Assert.Contains(texts.Skip(3), t => t.Contains("Winter 30", StringComparison.Ordinal));

        // The clipboard gets the bare id "101", without the "Token ID" label shown on the card.
        _app.Tap(Card.Card.FindDeep("CopyTokenId")!);
        Assert.Equal("101", _app.Platform.Clipboard);
        Assert.Equal(TokenDetailsCard.CopiedNotice, _app.Parts.BoardInit.NoteTextValue);
        // A tap on the card stays on the card: the view does not move on to the collection.
        Assert.True(_app.Parts.Screen.Value.ViewOpen);
        Assert.False(_app.Parts.Screen.Value.Gallery == GalleryView.Group);

        // The I key closes it again, and opens it.
        _app.Type("i");
        Assert.False(Card.Card.ActiveSelf);
        // Typed as a capital this time: both cases of the letter toggle the card.
        _app.Type("I");
        Assert.True(Card.Card.ActiveSelf);
    }

    [Fact]
    public void The_card_stays_open_while_swiping_and_follows_the_neighbour_and_closes_with_the_view()
    {
        // From the first picture of the grid a drag to the left brings the second, 1.png, whichever end 0.png is at.
        var list = _app.Parts.SquareGrid.PreviewPathList.ToList();
        // Reverses the copy made by ToList, not the grid's own list. The reversed list starts with
        // the first picture in view order, and with three pictures the second is 1.png from either
        // end.
        list.Reverse();
        _app.Tap(_app.Parts.GridInit.SpawnedObjects.Single(c => c.Path == list[0]).Live!);
        _app.RunUntil(() => Pages.Count == 1 && Pages[0].Find("Image")!.Image!.Texture != null);
        _app.RunFrames();
        _app.Type("i");
        // The first page is either 0.png, which has a name, or 2.png, which has no details file
        // and is titled "#?".
        Assert.Equal(list[0].EndsWith("/0.png", StringComparison.Ordinal) ? "Lantern One" : "#?", Card.ShownTexts().First());
        // Twelve steps of 30 ask for 360 in all, more than half the 540 wide canvas, so the glide
        // afterwards ends on the neighbour and not back on the first picture.
        for (int i = 0; i < 12; i++)
        {
            _app.Parts.ScrollController.MovingContents(_app.Parts.SingleViewSwipeLimits.Distance(-30));
            _app.RunFrames();
            Assert.True(Card.Card!.ActiveSelf);
        }
        // Handheld mode lets the pages settle without a drag. It is switched on only after the
        // last step, so that no glide works against the steps above.
        _app.Platform.Handheld = true;
        _app.RunUntil(() => Pages.Count == 1 && Pages[0].AnchoredPosition.X == 0, 300, "the glide to settle");
        _app.RunFrames();
        Assert.EndsWith("1.png", Pages[0].Find("ImageFilePathText")!.Text!.Value);
        // No name: the card titles the token by its id.
        Assert.Equal(["#102", "Paper Lanterns", "Token ID 102"], Card.ShownTexts());
        // One of the two must be the last child of their parent, so that pages added during the
        // swipe do not cover them.
        Assert.Equal(Card.Card!.Parent!.Children.Count - 1, Math.Max(Card.Card.SiblingIndex, Card.InfoButton!.SiblingIndex));

        _app.Platform.Handheld = false;
        _app.Parts.DisplayChangeController.BlackBoardClick();
        _app.RunFrames();
        Assert.False(Card.Card.ActiveSelf);
        Assert.False(Card.InfoButton.ActiveSelf);
        // Opening a view again must start with the card closed, although it was open when the last
        // view closed.
        OpenFirst();
        Assert.False(Card.Card.ActiveSelf);
    }

    [Fact]
    public void A_picture_without_details_says_so()
    {
        OpenFirst();
        var sic = _app.Parts.SingleItemController;
        string third = Pages[0].Find("ImageFilePathText")!.Text!.Value.Replace("0.png", "2.png");
        // The card finds its picture by the page's path text. Pointing that text at 2.png before
        // the key is typed shows the picture without a details file, with no need to swipe there.
        // The folder stays the same, so the collection's name is still found.
        Pages[0].Find("ImageFilePathText")!.Text!.Value = third;
        _app.Type("i");
        Assert.Equal(["#?", "Paper Lanterns", "Token ID unknown", "No details are stored for this picture."], Card.ShownTexts());
        Assert.True(_app.Parts.Screen.Value.ViewOpen);
    }

    /// <summary>
    /// The cases fit a width of half the font size per text element: 120 at size 20 holds 12, so
    /// "one two" (7) stands alone because "one two three" would need 13. A word longer than the
    /// line is cut at the limit, as 26 letters at 10 a line give 10, 10 and 6. An empty line in the
    /// text stays an empty row.
    /// </summary>
    [Theory]
    [InlineData("short text", 400, 20, new[] { "short text" })]
    [InlineData("one two three four five six seven eight", 120, 20, new[] { "one two", "three four", "five six", "seven eight" })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100, 20, new[] { "abcdefghij", "klmnopqrst", "uvwxyz" })]
    [InlineData("first\n\nthird", 400, 20, new[] { "first", "", "third" })]
    // Lengths are text elements: a toned emoji, a letter with its accent, a flag are never cut in half.
    [InlineData("\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD", 100, 20, new[] { "\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD", "\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD" })]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", 100, 20, new[] { "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "e\u0301" })]
    [InlineData("ab \U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5", 100, 20, new[] { "ab", "\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5\U0001F1EF\U0001F1F5" })]
    public void Descriptions_wrap_at_the_card_width(string text, float width, float size, string[] lines) =>
        Assert.Equal(lines, TokenDetailsCard.Wrap(text, width, size));

    /// <summary>A description row starts at the right edge when its first letter is of a right-to-left script.</summary>
    [Theory]
    [InlineData("שלום world", true)]
    [InlineData("2024 — سلام", true)]
    [InlineData("hello שלום", false)]
    [InlineData("— 42 —", false)]
    public void Right_to_left_descriptions_are_told_by_their_first_letter(string text, bool rightToLeft) =>
        Assert.Equal(rightToLeft, TokenDetailsCard.StartsRightToLeft(text));

    public void Dispose() => _app.Dispose();
}
