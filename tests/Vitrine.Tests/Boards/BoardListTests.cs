/*
 * Checks how the board list is built, coloured, scrolled and torn down, on a store with four
 * collections of which the wallet holds two. The constructor registers the collections and writes
 * the wallet's image list; the tests then open a mode with the header buttons and read the spawned
 * boards. Index 0 of that list is the bottom board and the last index the top one, which the
 * position and scroll checks rely on. Luminance and Contrast turn the colour checks into a
 * measured readability ratio.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Boards;

/// <summary>The board list of the board modes on a small store fixture.</summary>
public sealed class BoardListTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner");
    /// <summary>
    /// The order here is the order of registration, and the first test expects the boards in the
    /// same order from the bottom up.
    /// </summary>
    private static readonly string[] s_collections = [TestAddress.For("c0"), TestAddress.For("c1"), TestAddress.For("c2"), TestAddress.For("c3")];
    private readonly AppHarness _app = new();

    public BoardListTests()
    {
        _app.Parts.RegisterOwner(s_owner);
        var held = new List<string>();
        for (int i = 0; i < s_collections.Length; i++)
        {
            string c = s_collections[i];
            _app.Parts.RegisterCollection(c, "Name " + i);
            // c0 holds 3 images, c1 1, c2 and c3 none.
            for (int k = 0; k < (i == 0 ? 3 : i == 1 ? 1 : 0); k++)
            {
                // Only the path goes into the wallet's list and no image is written here. The
                // counts on the boards thus follow from the list; a test that needs a picture
                // writes its own.
                held.Add(_app.Parts.StorePaths.ContractDirPath(c) + k + ".png");
            }
        }
        FileOperator.FileOverWrite(held, _app.Parts.StorePaths.OwnerFilePath(s_owner));
    }

    private List<Element> Boards => _app.Parts.BoardStack.SpawnedObjects;

    private static string Address(Element board) => board.Find("ContractAddressText")!.Text!.Value;

    [Fact]
    public void A_common_mode_stacks_every_collection_from_the_bottom_up_with_only_its_own_marker()
    {
        _app.Tap(_app.Parts.ButtonInit.TopButtons[2]);
        _app.RunFrames(2);
        Assert.Equal(s_collections, Boards.Select(Address));
        for (int k = 0; k < Boards.Count; k++)
        {
            // The top board rests at -100 and each one below it 82 lower. With four boards, k = 3
            // gives -100 and k = 0 gives -100 - 82 * 3 = -346.
            Assert.Equal(-100 - 82 * (Boards.Count - 1 - k), Boards[k].AnchoredPosition.Y, 3);
            Assert.Equal(k, Boards[k].SiblingIndex);
        }
        Assert.Equal("Name 3", Boards[^1].Find("CollectionNameText")!.Text!.Value);
        Assert.All(Boards, b =>
        {
            Assert.True(b.Find("CopyImage")!.ActiveSelf);
            // The four markers are joined with "or" inside the negation, so a single active one
            // fails the check.
            Assert.False(b.Find("UpdateImage")!.ActiveSelf || b.Find("DeleteButton")!.ActiveSelf || b.Find("ActiveImage")!.ActiveSelf || b.Find("AmountText")!.ActiveSelf);
        });

        _app.Tap(_app.Parts.ButtonInit.TopButtons[2]);
        Assert.All(Boards, b => Assert.True(b.Find("UpdateImage")!.ActiveSelf && !b.Find("CopyImage")!.ActiveSelf));
        _app.Tap(_app.Parts.ButtonInit.TopButtons[2]);
        Assert.All(Boards, b => Assert.True(b.Find("DeleteButton")!.ActiveSelf));
        // The fourth press closes the panel, and the boards must be gone at once, without a frame
        // being run.
        _app.Tap(_app.Parts.ButtonInit.TopButtons[2]);
        Assert.Empty(Boards);
    }

    [Fact]
    public void Show_hide_mode_lists_held_collections_with_counts_colours_and_markers()
    {
        // The collection is hidden before the mode opens, because the list takes its starting
        // state from the registry.
        _app.Parts.CollectionRegistry.InactiveContractRegistration(s_owner, TestAddress.For("c1"));
        _app.Tap(_app.Parts.ButtonInit.TopButtons[1]);
        _app.RunFrames(2);
        // c2 and c3 are registered but the wallet has no image of them, so show/hide mode leaves
        // them out.
        Assert.Equal([TestAddress.For("c0"), TestAddress.For("c1")], Boards.Select(Address));
        Assert.Equal("3 / 3", Boards[0].Find("AmountText")!.Text!.Value);
        // The text reads shown of held: c1 has one image and is hidden, so 0 of 1.
        Assert.Equal("0 / 1", Boards[1].Find("AmountText")!.Text!.Value);
        Assert.Equal(Color.White, Boards[0].Image!.Color);
        Assert.Equal(StatusController.HiddenBoard, Boards[1].Image!.Color);
        Assert.Same(_app.Parts.CollectionRegistry.ActiveSprite, Boards[0].Find("ActiveImage")!.Image!.Sprite);
        Assert.Same(_app.Parts.CollectionRegistry.InactiveSprite, Boards[1].Find("ActiveImage")!.Image!.Sprite);
        Assert.True(Boards[0].Find("ActiveImage")!.ActiveSelf);
        Assert.Equal(ButtonColor.TextBlack(), Boards[0].Find("CollectionNameText")!.Text!.Color);
        Assert.False(_app.Parts.CollectionRegistry.Edits.Shown[TestAddress.For("c1")]);
    }

    /// <summary>
    /// The rows give held, mode, shown and the expected grey. Only the two rows with a collection
    /// not held in show/hide mode are dimmed, and the hidden board needs the darker 90 because its
    /// background is darker than white.
    /// </summary>
    [Theory]
    [InlineData(true, PersonalBoardMode.ShowHide, true, 50)]
    [InlineData(false, PersonalBoardMode.ShowHide, true, 112)]
    [InlineData(false, PersonalBoardMode.ShowHide, false, 90)]
    [InlineData(false, PersonalBoardMode.Closed, false, 50)]
    public void A_name_is_dimmed_only_for_a_collection_not_held_in_show_hide_mode(bool owned, PersonalBoardMode personal, bool shown, byte grey)
    {
        // The mode is set on the screen state directly, leaving its other values as they are, so
        // only the colour rule is under test.
        _app.Parts.Screen.Value = _app.Parts.Screen.Value with { ShowHide = personal };
        _app.Parts.CollectionRegistry.Edits.SetShown(TestAddress.For("c2"), shown);
        var name = _app.Parts.StatusController.CollectionNameTextChangeColor(TestAddress.For("c2"), owned);
        Assert.Equal(Color.FromBytes(grey, grey, grey), name);
        // Readable on the board it sits on: white while shown, the hidden grey while hidden.
        Assert.True(Contrast(name, shown ? Color.White : StatusController.HiddenBoard) >= 4.5);
    }

    /// <summary>
    /// Each channel is brought from its stored sRGB value to linear light before weighting. The
    /// weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// The lighter colour is put on top, so the order of the arguments does not matter. Equal
    /// colours give 1, black on white 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double x = Luminance(a), y = Luminance(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    [Fact]
    public void A_hidden_collections_name_and_address_keep_4_5_to_1_on_its_board()
    {
        _app.Parts.CollectionRegistry.InactiveContractRegistration(s_owner, TestAddress.For("c1"));
        _app.Tap(_app.Parts.ButtonInit.TopButtons[1]);
        _app.RunFrames(2);
        var hidden = Boards.Single(b => Address(b) == TestAddress.For("c1"));
        Assert.Equal(StatusController.HiddenBoard, hidden.Image!.Color);
        foreach (var part in new[] { "CollectionNameText", "ContractAddressText", "AmountText" })
        {
            double ratio = Contrast(hidden.Find(part)!.Text!.Color, hidden.Image.Color);
            Assert.True(ratio >= 4.5, $"{part}: {ratio:0.00}:1");
        }
    }

    [Fact]
    public void The_stack_scrolls_within_its_band_and_boards_above_the_input_hide()
    {
        // Twelve more collections make sixteen boards, with the bottom one at -100 - 82 * 15 =
        // -1330, so the stack has room to scroll.
        for (int i = 0; i < 12; i++)
        {
            _app.Parts.RegisterCollection(TestAddress.For("more" + i));
        }
        _app.Tap(_app.Parts.ButtonInit.TopButtons[2]);
        var nbsd = _app.Parts.BoardScrollLimits;
        // Pulling the top board down past its resting line is refused.
        Assert.Equal(0, nbsd.Distance(-50));
        // Distance only returns how much of a wanted move is allowed; 150 lies within the band and
        // comes back unchanged. MovingContents then does the move.
        float up = nbsd.Distance(150);
        Assert.Equal(150, up);
        _app.Parts.ScrollController.MovingContents(up);
        Assert.False(Boards[^1].ActiveSelf);
        Assert.True(Boards[0].ActiveSelf);
        // Pushing far up stops with the bottom board at its highest place.
        float far = nbsd.Distance(100000);
        // The bottom board's scaled position plus the allowed rest must meet the limit. The
        // request of 100000 is far beyond it, so the result is the cut-off value.
        Assert.Equal(nbsd.BottomBoardLimitY, _app.Parts.AppUIScale.ScaleFloat(Boards[0].AnchoredPosition.Y) + far, 2);
    }

    [Fact]
    public void Boards_get_their_icons_cropped_square_and_are_destroyed_with_their_textures_on_exit()
    {
        string icon = _app.Parts.StorePaths.ContractDirPath(TestAddress.For("c0")) + "0.png";
        File.WriteAllBytes(icon, ImageCodec.EncodePng(new Texture(300, 100)));
        // The icon paths are collected again after the file was written and before the boards
        // open, so that the boards find the new picture.
        _app.Parts.CollectionRegistry.ReplaceIcons(_app.Parts.StorePaths.IconPathDict(64));
        _app.Tap(_app.Parts.ButtonInit.TopButtons[2]);
        var image = Boards[0].Find("IconImage")!.Image!;
        _app.RunUntil(() => image.Texture != null, 300);
        // A 300 by 100 picture is cropped to its middle 100 by 100, so x starts at a third, the
        // width is a third and the full height stays.
        Assert.Equal((1 / 3f, 0f, 1 / 3f, 1f), (image.Uv.X, image.Uv.Y, image.Uv.W, image.Uv.H), new UvComparer());
        var board = Boards[0];
        _app.Parts.Buttons.HideAll();
        Assert.True(board.IsDestroyed);
        Assert.Empty(Boards);
        // The count is taken after the boards are destroyed and must rise once frames run, so the
        // textures are released later than the boards.
        int released = _app.Platform.ReleaseCount;
        _app.RunFrames();
        Assert.True(_app.Platform.ReleaseCount > released);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Compares the four numbers with a tolerance of 1e-5, since a third cannot be held exactly in
    /// a float.
    /// </summary>
    private sealed class UvComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f && MathF.Abs(a.Item4 - b.Item4) < 1e-5f;

        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
