/*
 * Drives a Sidebar on a host with a NullPlatform and checks the events it raises, the texts of its
 * rows and its font sizes. Each test builds a Screen, which boots the host, fills the sidebar with
 * two wallets and four collections and runs a frame. Pointer and key steps are only queued on the
 * platform, so a test must run frames after queueing them and before it asserts.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.DesktopLayout;

public sealed class SidebarTests
{
    private const string W1 = "terra1dcegyrekltswvyy0xy69ydgxn9x8x32zdtapd8";
    private const string W2 = "terra1x46rqay4d3cssq8gxxvqz8xt6nwlz4td20k38v";
    private static readonly string[] s_collections = ["terra1aaa", "terra1bbb", "terra1ccc", "terra1ddd"];

    private sealed class Screen
    {
        private readonly NullPlatform _platform = new(1280, 800);

        public Screen(float scale = 1)
        {
            Host = new Host(_platform, new FixedClock(0.1f));
            Sidebar = Host.Add(new Sidebar(Host.Root, scale));
            Host.Boot();
            // The tests rely on these values: the second wallet has no name, collection i holds i
            // * 10 pictures, and only terra1ccc (i = 2) starts hidden.
            Sidebar.Show(
                [new WalletRow(W1, "Main", 1530, Current: true, AddressHidden: false), new WalletRow(W2, null, 1, false, false)],
                [.. s_collections.Select((a, i) => new CollectionRow(a, "Collection " + i, i * 10, Shown: i != 2, Icon: null))]);
            Host.RunFrame();
        }

        public Host Host { get; }

        public Sidebar Sidebar { get; }

        public Element Find(string name) => Sidebar.Panel.FindDeep(name) ?? throw new InvalidOperationException(name + " is not in the sidebar");

        /// <summary>
        /// Element positions count from the window's centre and pointer positions from a corner, so
        /// half of 1280 by 800 is added: (0, 0) becomes (640, 400).
        /// </summary>
        private static Vector2 Screenward(Vector2 local) => local + new Vector2(640, 400);

        public void Press(Vector2 at, bool primary = true) => _platform.Enqueue(i =>
        {
            i.MousePosition = Screenward(at);
            i.PrimaryPressed = primary;
            i.PrimaryDown = primary;
            i.SecondaryPressed = !primary;
        });

        public void Move(Vector2 at) => _platform.Enqueue(i =>
        {
            i.MousePosition = Screenward(at);
            i.PrimaryDown = true;
        });

        public void Release(Vector2 at) => _platform.Enqueue(i =>
        {
            i.MousePosition = Screenward(at);
            i.PrimaryReleased = true;
            i.PrimaryDown = false;
        });

        /// <summary>
        /// Press and release are two queued steps and a frame takes one, so three frames deliver
        /// both and leave one over.
        /// </summary>
        public void Click(Element e)
        {
            var at = e.WorldTransform().Position;
            Press(at);
            Release(at);
            Frames(3);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Host.RunFrame();
            }
        }

        /// <summary>
        /// Text and keys share one step, so a field receives the typed text and Enter in the same
        /// frame.
        /// </summary>
        public void Type(string text, params Key[] keys) => _platform.Enqueue(i =>
        {
            i.TypedText = text;
            i.KeysPressed.AddRange(keys);
        });
    }

    [Fact]
    public void Rows_report_a_wallet_chosen_a_box_ticked_and_a_menu_asked_for()
    {
        var screen = new Screen();
        var said = new List<string>();
        screen.Sidebar.WalletChosen += a => said.Add("chosen " + a);
        screen.Sidebar.CollectionShownChanged += (a, shown) => said.Add($"{a} shown {shown}");
        screen.Sidebar.CollectionMenuAsked += (a, _) => said.Add("menu " + a);
        screen.Sidebar.WalletMenuAsked += (a, _) => said.Add("wallet menu " + a);

        screen.Click(screen.Find("Wallet " + W2));
        // terra1ccc starts hidden and terra1aaa shown, so the same click reports True for one and
        // False for the other.
        screen.Click(screen.Find("Collection terra1ccc").Find("Shown")!);
        screen.Click(screen.Find("Collection terra1aaa").Find("Shown")!);
        screen.Click(screen.Find("Wallet " + W1).Find("More")!);
        var row = screen.Find("Collection terra1bbb");
        screen.Press(row.WorldTransform().Position, primary: false);
        screen.Frames(2);
        // A single list for all four events also proves that nothing extra was raised: the click
        // on More, for one, did not choose its wallet as well.
        Assert.Equal(["chosen " + W2, "terra1ccc shown True", "terra1aaa shown False", "wallet menu " + W1, "menu terra1bbb"], said);
    }

    [Fact]
    public void A_row_reads_its_name_short_address_and_count()
    {
        var screen = new Screen();
        string Line(string row, string part) => screen.Find(row).Find(part)!.Text!.Value;
        Assert.Equal(("Main", "1,530 NFTs · terra1…dtapd8"), (Line("Wallet " + W1, "Name"), Line("Wallet " + W1, "Detail")));
        // Without a name the short address, its first six and last six characters, moves up into
        // Name, and Detail keeps the count alone.
        Assert.Equal(("terra1…20k38v", "1 NFT"), (Line("Wallet " + W2, "Name"), Line("Wallet " + W2, "Detail")));
        Assert.Equal("20 held", Line("Collection terra1ccc", "Detail"));
    }

    /// <summary>
    /// The new place is the old index plus rowsDown, held within 0 to 3: terra1ddd goes from 3 to
    /// 0, terra1aaa from 0 to 2, and terra1bbb, sent from 1 to 10, stops at 3.
    /// </summary>
    [Theory]
    [InlineData("terra1ddd", -3, 0)]
    [InlineData("terra1aaa", 2, 2)]
    [InlineData("terra1bbb", 9, 3)]
    public void A_collection_dragged_along_the_list_reports_its_new_place(string address, int rowsDown, int newIndex)
    {
        var screen = new Screen();
        (string, int)? moved = null;
        screen.Sidebar.CollectionMoved += (a, i) => moved = (a, i);
        var from = screen.Find("Collection " + address).WorldTransform().Position;
        // Y grows upwards, so going down the list subtracts; a negative rowsDown moves the pointer
        // up.
        var to = from - new Vector2(0, rowsDown * Sidebar.RowHeight);
        screen.Press(from);
        screen.Frames(1);
        // The pointer travels in quarters with a frame for each, so the sidebar sees a held drag
        // and not one jump.
        for (int step = 1; step <= 4; step++)
        {
            screen.Move(Vector2.Lerp(from, to, step / 4f));
            screen.Frames(1);
        }
        screen.Release(to);
        screen.Frames(2);
        Assert.Equal((address, newIndex), moved);
    }

    [Fact]
    public void Add_wallet_opens_a_field_whose_Enter_hands_over_the_trimmed_address()
    {
        var screen = new Screen();
        string? added = null;
        screen.Sidebar.AddWalletSubmitted += a => added = a;
        screen.Click(screen.Find("AddWallet"));
        Assert.True(screen.Sidebar.AddFieldOpen);
        // The keys reach the field without a click on it, and the uneven spaces around the address
        // show that both ends are trimmed.
        screen.Type("  " + W2 + " ", Key.Enter);
        screen.Frames(2);
        Assert.Equal(W2, added);
        Assert.False(screen.Sidebar.AddFieldOpen);
    }

    [Fact]
    public void No_text_is_under_13_px_even_on_a_small_scale()
    {
        // Scaling alone would turn a 20 px text into 12 px here, so the sizes pass only if a lower
        // bound is applied.
        var screen = new Screen(scale: 0.6f);
        var sizes = new List<float>();
        void Walk(Element e)
        {
            if (e.Text is { } t)
            {
                sizes.Add(t.FontSize);
            }
            foreach (var c in e.Children)
            {
                Walk(c);
            }
        }
        Walk(screen.Sidebar.Panel);
        // Assert.All passes on an empty list, so a walk that found no text has to fail here.
        Assert.NotEmpty(sizes);
        Assert.All(sizes, s => Assert.True(s >= 13, $"text of {s} px"));
    }
}
