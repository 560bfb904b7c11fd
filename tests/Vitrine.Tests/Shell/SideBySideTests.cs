/*
 * Runs two NodeApp instances in one process and checks that no state leaks between them. Each app
 * gets a different owner and collection; one loop then steps both until their refreshes end. After
 * that the owner lists, collections, image paths, node requests, grids and panels of each are
 * compared with its own data. A value shared by accident, such as a static field, would show up as
 * the other app's owner or path.
 */
namespace Vitrine.Tests.Shell;

/// <summary>Two apps in one process, each with its own node and data directory, driven frame by frame in turn.</summary>
public class SideBySideTests
{
    [Fact]
    public void Two_apps_refresh_at_the_same_time_and_each_keeps_its_own_owner_store_grid_and_panels()
    {
        using var first = NodeApp.Start();
        using var second = NodeApp.Start();
        string alice = first.Samples.Owners[0].Address, bob = second.Samples.Owners[1].Address;
        first.AddCollection(first.Samples.Ownable.Address);
        second.AddCollection(second.Samples.Animated.Address);

        // Both owner lookups and refreshes run while the two apps take turns frame by frame.
        first.EnterOwner(alice);
        second.EnterOwner(bob);
        // Idle is checked together with the saved owners, so the loop does not stop at an idle app
        // whose owner has not been stored yet. Both apps advance in every pass, which keeps their
        // refreshes interleaved.
        for (int i = 0; i < 6000 && !(first.Idle && second.Idle && Owner(first) == alice && Owner(second) == bob); i++)
        {
            first.App.RunFrames();
            second.App.RunFrames();
            Thread.Sleep(1);
        }
        Assert.Equal((alice, bob), (Owner(first), Owner(second)));
        Assert.True(first.Idle && second.Idle, "a refresh did not end");

        Assert.Equal([alice], first.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal([bob], second.Parts.OwnerInit.OwnerAddressList());
        Assert.Equal([first.Samples.Ownable.Address], first.Parts.CollectionRegistry.ContractAddressList());
        Assert.Equal([second.Samples.Animated.Address], second.Parts.CollectionRegistry.ContractAddressList());
        Assert.All(first.Parts.StorePaths.ImagePathList(alice), p => Assert.StartsWith(first.App.StoreRoot, p, StringComparison.Ordinal));
        Assert.All(second.Parts.StorePaths.ImagePathList(bob), p => Assert.StartsWith(second.App.StoreRoot, p, StringComparison.Ordinal));
        // Assert.All passes on an empty list, so the path checks above need these two to mean
        // anything.
        Assert.NotEmpty(first.Parts.StorePaths.ImagePathList(alice));
        Assert.NotEmpty(second.Parts.StorePaths.ImagePathList(bob));
        // Each node saw only its own app's owner.
        Assert.Empty(first.Requests("/cosmos/auth/v1beta1/accounts/" + bob));
        Assert.Empty(second.Requests("/cosmos/auth/v1beta1/accounts/" + alice));

        // The grids fill in later frames, and waiting for a first cell also keeps the Assert.All
        // checks below from passing on nothing.
        first.App.RunUntil(() => first.Parts.GridInit.SpawnedObjects.Count > 0, 3000, "the first grid");
        second.App.RunUntil(() => second.Parts.GridInit.SpawnedObjects.Count > 0, 3000, "the second grid");
        Assert.All(first.Parts.GridInit.SpawnedObjects, c => Assert.Equal(first.Samples.Ownable.Address, c.ContractAddress));
        Assert.All(second.Parts.GridInit.SpawnedObjects, c => Assert.Equal(second.Samples.Animated.Address, c.ContractAddress));

        // A panel opened in one app leaves the other's screen alone.
        first.Parts.Buttons.HideAll();
        second.Parts.Buttons.HideAll();
        first.App.Tap(first.Parts.ButtonInit.TopButtons[0]);
        second.App.RunFrames(2);
        Assert.True(first.Parts.OwnerInit.InputOwnerAddress.ActiveSelf);
        Assert.False(second.Parts.OwnerInit.InputOwnerAddress.ActiveSelf);
        Assert.Equal(OwnerMode.Closed, second.Parts.Screen.Value.Owner);
    }

    private static string Owner(NodeApp t) => t.Parts.Preferences.GetString("OwnerAddress");
}
