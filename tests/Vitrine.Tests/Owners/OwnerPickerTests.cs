namespace Vitrine.Tests.Owners;

/// <summary>The owner picker with many owners: every step picks its own owner.</summary>
public sealed class OwnerPickerTests
{
    private static List<string> Owners(int n) => Enumerable.Range(0, n).Select(i => TestAddress.For("owner" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture))).ToList();

    /// <summary>A data directory whose store lists the owners and whose preferences name the current one.</summary>
    private static string StoreWith(List<string> owners, string current)
    {
        var seed = new StoreSeed(AppHarness.NewTempDirectory());
        owners.ForEach(o => seed.Owner(o));
        return seed.Write(current);
    }

    [Theory]
    [InlineData(23)]
    [InlineData(30)]
    [InlineData(64)]
    public void Every_step_of_the_picker_previews_and_commits_its_own_owner(int n)
    {
        var owners = Owners(n);
        using var app = new AppHarness(StoreWith(owners, owners[0]), ownsDirectory: true);
        var bar = app.Parts.OwnerInit.SetOwnerScrollbar.Scrollbar!;
        Assert.Equal(n, bar.NumberOfSteps);
        for (int i = 0; i < n; i++)
        {
            bar.Value = i / (float)(n - 1);
            app.Parts.OwnerController.OnScrollbarValueChanged(bar.Value);
            Assert.Equal(i, app.Parts.OwnerController.ScrollIndex);
            Assert.Equal(OwnerController.AbbreviatedAddress(owners[i]), app.Parts.OwnerInit.OwnerShortAddressText.Text!.Value);
        }
        // Releasing on a step makes that step's owner current.
        bar.Value = 15 / (float)(n - 1);
        app.Parts.OwnerController.OnScrollbarValueChanged(bar.Value);
        app.Parts.OwnerController.OnChoiceOwnerRedisplay();
        Assert.Equal(owners[15], app.Parts.Preferences.GetString("OwnerAddress"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Starting_with_many_owners_keeps_the_current_one_without_any_input(bool touch)
    {
        var owners = Owners(30);
        using var app = new AppHarness(StoreWith(owners, owners[15]), touch: touch, ownsDirectory: true);
        app.RunFrames(20);
        Assert.Equal(owners[15], app.Parts.Preferences.GetString("OwnerAddress"));
        Assert.Equal(OwnerController.AbbreviatedAddress(owners[15]), app.Parts.OwnerInit.OwnerButtonText.Text!.Value);
        Assert.False(app.Parts.OwnerController.PickPending);
    }
}
