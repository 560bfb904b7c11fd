namespace Vitrine.Tests.Gallery;

/// <summary>Search and order over the token index, on tokens made in memory.</summary>
public sealed class TokenIndexTests
{
    private static readonly string[] s_collections = ["Café Collective", "Pixel Punks", "龍の巣"];

    /// <summary>
    /// 300 tokens, 100 a collection; ids 0–299; names "Latte #i", "Punk #i", "竜 #i" but for a few;
    /// color teal, red or Émeraude by turns; every tenth has a "Teal Sky" background.
    /// </summary>
    private static (TokenIndex Index, List<string> List) Fixture()
    {
        var index = new TokenIndex();
        var list = new List<string>();
        string[] prefixes = ["Latte", "Punk", "竜"];
        string[] colors = ["teal", "red", "Émeraude"];
        for (int i = 0; i < 300; i++)
        {
            int c = i / 100;
            string name = i switch
            {
                7 => "Crème Brûlée",
                150 => "한글",
                250 => "東京タワー",
                _ => prefixes[c] + " #" + i,
            };
            var details = new TokenDetails
            {
                TokenId = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Name = name,
                Traits = [new TokenTrait("Color", colors[i % 3]), new TokenTrait("Background", i % 10 == 0 ? "Teal Sky" : "Night")],
            };
            string path = $"/store/ContractAddress/c{c}/{i}.png";
            index.Put(new TokenEntry(path, "c" + c, s_collections[c], details, i));
            list.Add(path);
        }
        return (index, list);
    }

    [Theory]
    [InlineData("", 300)]
    [InlineData("   ", 300)]
    [InlineData("creme", 1)]
    [InlineData("CRÈME brûlée", 1)]
    [InlineData("latte", 99)]
    [InlineData("cafe", 100)]
    [InlineData("CAFÉ collective", 100)]
    [InlineData("東京", 1)]
    [InlineData("龍", 100)]
    [InlineData("한", 1)]
    // A Hangul syllable is one letter: its first jamo alone is no match.
    [InlineData("하", 0)]
    [InlineData("42", 3)]
    [InlineData("teal", 120)]
    [InlineData("color:teal", 100)]
    [InlineData("Color : TEAL", 100)]
    [InlineData("background:teal", 30)]
    [InlineData("color:emeraude", 100)]
    [InlineData("nosuchtrait:teal", 0)]
    // A trait's value ends where the next trait begins.
    [InlineData("color:sky", 0)]
    [InlineData("zzz", 0)]
    public void A_search_finds_the_tokens_that_hold_it(string query, int expected)
    {
        var (index, list) = Fixture();
        Assert.Equal(expected, index.Apply(list, TokenSort.Collection, TokenQuery.Parse(query)).Count);
    }

    [Fact]
    public void A_very_long_query_matches_nothing_and_keeps_the_list()
    {
        var (index, list) = Fixture();
        string before = string.Join(",", list);
        Assert.Empty(index.Apply(list, TokenSort.Name, TokenQuery.Parse(new string('a', 100_000))));
        Assert.Equal(before, string.Join(",", list));
    }

    [Fact]
    public void A_search_keeps_the_chosen_order_and_forgets_a_deleted_collection()
    {
        var (index, list) = Fixture();
        var shown = index.Apply(list, TokenSort.Newest, TokenQuery.Parse("background:teal"));
        Assert.Equal(Enumerable.Range(0, 30).Select(k => 290 - 10 * k), shown.Select(Id));
        index.RemoveCollection("c2");
        Assert.Equal(20, index.Apply(list, TokenSort.Newest, TokenQuery.Parse("background:teal")).Count);
        Assert.Empty(index.Apply(list, TokenSort.Collection, TokenQuery.Parse("龍")));
    }

    [Fact]
    public void A_renamed_collection_is_found_by_its_new_name()
    {
        var (index, list) = Fixture();
        index.RenameCollection("c1", "Ŝtelo");
        Assert.Equal(100, index.Apply(list, TokenSort.Collection, TokenQuery.Parse("stelo")).Count);
        Assert.Equal(99, index.Apply(list, TokenSort.Collection, TokenQuery.Parse("punk")).Count);
        Assert.Empty(index.Apply(list, TokenSort.Collection, TokenQuery.Parse("pixel")));
    }

    private static int Id(string path) => int.Parse(Path.GetFileNameWithoutExtension(path), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Tokens "contract/id:name:firstSeen", in list order; an empty name is a token without one.</summary>
    private static (TokenIndex Index, List<string> List) Tokens(params string[] tokens)
    {
        var index = new TokenIndex();
        var list = new List<string>();
        foreach (var t in tokens)
        {
            var parts = t.Split(':');
            var (contract, id) = (parts[0].Split('/')[0], parts[0].Split('/')[1]);
            string path = "/s/" + contract + "/" + id + ".png";
            var details = new TokenDetails { TokenId = id, Name = parts[1] == "" ? null : parts[1] };
            index.Put(new TokenEntry(path, contract, contract, details, long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)));
            list.Add(path);
        }
        return (index, list);
    }

    [Theory]
    // Numeric ids by value, before ids that are no numbers.
    [InlineData(TokenSort.TokenId, "a/10:x:0 a/9:x:0 a/100:x:0 a/abc:x:0 a/2:x:0 a/007:x:0", "2 007 9 10 100 abc")]
    // Names folded; equal names by id; tokens without a name last.
    [InlineData(TokenSort.Name, "a/5::0 a/4:Bee:0 a/3:apple:0 a/1:Apple:0 a/2:Éclair:0 a/6::0", "1 3 4 2 5 6")]
    // The last seen first; equal times keep the list's order.
    [InlineData(TokenSort.Newest, "a/1:x:10 a/2:x:30 a/3:x:20 a/4:x:30", "2 4 3 1")]
    // Collections as they come in the list, each by name.
    [InlineData(TokenSort.CollectionThenName, "b/1:Zed:0 a/2:Bee:0 b/3:Ant:0 a/4:Ant:0", "3 1 4 2")]
    [InlineData(TokenSort.Collection, "b/1:Zed:0 a/2:Bee:0 b/3:Ant:0", "1 2 3")]
    public void Orders(TokenSort sort, string tokens, string expected)
    {
        var (index, list) = Tokens(tokens.Split(' '));
        var ordered = index.Apply(list, sort, TokenQuery.Empty);
        Assert.Equal(expected, string.Join(" ", ordered.Select(Path.GetFileNameWithoutExtension)));
    }

    [Fact]
    public void A_token_read_later_takes_its_place_in_the_order()
    {
        var (index, list) = Tokens("a/1:Bee:0", "a/2:Cat:0");
        Assert.Equal(["/s/a/1.png", "/s/a/2.png"], index.Apply(list, TokenSort.Name, TokenQuery.Empty));
        index.Put(new TokenEntry("/s/a/2.png", "a", "a", new TokenDetails { TokenId = "2", Name = "Ant" }, 0));
        Assert.Equal(["/s/a/2.png", "/s/a/1.png"], index.Apply(list, TokenSort.Name, TokenQuery.Empty));
    }

    [Theory]
    [InlineData("Short", 10, "Short")]
    [InlineData("Dragon Falcon", 6, "Drago…")]
    // A letter and its accent stay together: the cut never falls between them.
    [InlineData("Cafe\u0301 Noir", 5, "Caf…")]
    [InlineData("Cafe\u0301 Noir", 6, "Cafe\u0301…")]
    [InlineData("Line\nbreak", 20, "Line break")]
    [InlineData("Anything", 0.5, "…")]
    public void A_name_is_cut_with_an_ellipsis_at_a_text_element(string name, double widthInChars, string expected)
    {
        // One unit of advance per char, so the width counts chars.
        static float Advance(string s, float size) => s.Length * size;
        Assert.Equal(expected, TokenFinder.Ellipsize(name, (float)widthInChars * 10, 10, Advance));
    }
}
