/*
 * Checks how WalletNames cleans a name into one line, cuts it to MaxLength and keeps names by
 * address in a preferences file.
 */
namespace Vitrine.Tests.DesktopLayout;

public sealed class WalletNamesTests
{
    [Theory]
    [InlineData("  Main  ", "Main")]
    [InlineData("Cold\nstorage\t\t2", "Cold storage 2")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    // A direction override would make the name read backwards; the family emoji's joiners stay.
    [InlineData("evil\u202Egnp.exe", "evilgnp.exe")]
    [InlineData("👨‍👩‍👧 family", "👨‍👩‍👧 family")]
    public void A_name_is_kept_as_one_clean_line(string given, string? kept) =>
        Assert.Equal(kept, WalletNames.Clean(given));

    [Fact]
    public void A_long_name_is_cut_between_text_elements()
    {
        // Each repeat is two text elements, so the name has 60. The emoji alone takes four chars,
        // which is why the length is counted in elements and not in chars.
        var name = string.Concat(Enumerable.Repeat("é👍🏽", 30));
        var kept = WalletNames.Clean(name)!;
        Assert.Equal(WalletNames.MaxLength, new System.Globalization.StringInfo(kept).LengthInTextElements);
        Assert.StartsWith(kept, name, StringComparison.Ordinal);
    }

    [Fact]
    public void Names_outlive_the_run_and_a_blank_name_or_a_removal_forgets_it()
    {
        var dir = Directory.CreateTempSubdirectory("vitrine-names-").FullName;
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            var names = new WalletNames(Preferences.Open(path, new Log { ConsoleEnabled = false }));
            names.Set("terra1a", "Main");
            names.Set("terra1b", "Spare");
            // A name of spaces cleans to null, which removes the "Spare" set just before.
            names.Set("terra1b", " ");
            names.Set("terra1c", "Third");
            names.Forget("terra1c");
            // Opening the same path again plays the next run. Nothing is saved or closed in
            // between, so Set and Forget must store their changes themselves.
            var again = new WalletNames(Preferences.Open(path, new Log { ConsoleEnabled = false }));
            Assert.Equal(("Main", null, null), (again.Of("terra1a"), again.Of("terra1b"), again.Of("terra1c")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
