using System.Numerics;
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Tests.Chain;

/// <summary>
/// What a user does while a refresh runs is carried out, and nothing else is lost: one row per
/// action, taken while Bob's first refresh is still downloading his pictures slowly.
/// </summary>
public sealed class RefreshQueueTests
{
    private sealed record Row(Action<NodeApp, Dictionary<string, object>> Act, Action<NodeApp, Dictionary<string, object>> Check, bool BobKept = true, string Notice = RefreshCoordinator.CompletedNotice);

    private static string Bob(NodeApp t) => t.Samples.Owners[1].Address;

    private static string Carol(NodeApp t) => t.Samples.Owners[2].Address;

    private static List<string> Listed(NodeApp t, string owner, SampleCollection c) =>
        t.Parts.StorePaths.ImagePathList(owner).Where(p => p.Contains(c.Address, StringComparison.Ordinal)).ToList();

    private static int Held(SampleCollection c, string owner) => c.TokensOf(owner).Count(k => k.ImageUrl != null);

    /// <summary>Every picture the owner holds in the collection is listed, and each listed file is there.</summary>
    private static void AllListed(NodeApp t, string owner, SampleCollection c)
    {
        var listed = Listed(t, owner, c);
        Assert.Equal(Held(c, owner), listed.Count);
        Assert.All(listed, p => Assert.True(File.Exists(p), p));
    }

    private static string Code(string owner, params string[] collections) =>
        GenerateExportCode.JsonToBase64(GenerateExportCode.Serialize(new ExportData(owner, collections.ToList())));

    private static readonly Dictionary<string, Row> s_rows = new()
    {
        // A code naming a registered collection and a new one: both are fetched for its owner.
        ["import"] = new(
            (t, kept) => t.Parts.ExportInput.ImportToMainScreen(Code(Carol(t), t.Samples.Ownable.Address, t.Samples.Big.Address), "Export code error"),
            (t, kept) =>
            {
                AllListed(t, Carol(t), t.Samples.Ownable);
                AllListed(t, Carol(t), t.Samples.Big);
                AllListed(t, t.Alice, t.Samples.Big);
            }),
        // Two collections entered one after the other: the running refresh and both are carried out.
        ["load"] = new(
            (t, kept) =>
            {
                t.EnterCollection(t.Samples.Big.Address);
                t.EnterCollection(t.Samples.LargeImages.Address);
            },
            (t, kept) =>
            {
                AllListed(t, t.Alice, t.Samples.Big);
                AllListed(t, t.Alice, t.Samples.LargeImages);
                AllListed(t, Bob(t), t.Samples.LargeImages);
            }),
        // A text that is no address is refused before it touches the queue.
        ["wrong address"] = new(
            (t, kept) =>
            {
                t.EnterCollection("hello");
                Assert.Equal(AddressRule.NotAnAddressNotice, t.Parts.BoardInit.NoteTextValue);
            },
            (t, kept) => Assert.Equal([t.Samples.Ownable.Address], t.Parts.CollectionRegistry.ContractAddressList())),
        // A collection updated from its board while it is walked is walked again afterwards.
        ["update"] = new(
            (t, kept) =>
            {
                t.Node.ClearRequests();
                t.Parts.RefreshCoordinator.RequestCollection(t.Samples.Ownable.Address, RefreshKind.Contract, lookUpName: true);
            },
            (t, kept) => Assert.Contains(t.Requests(NodeApp.StatePath(t.Samples.Ownable.Address)), p => !p.Contains("reverse", StringComparison.Ordinal))),
        // Alice deleted while Bob's pictures are saved: none of Bob's is taken with her.
        ["delete another owner"] = new(
            (t, kept) =>
            {
                t.Parts.Preferences.SetString("OwnerAddress", t.Alice);
                t.Parts.OwnerEditDecisionButton.DeleteUnnecessaryFiles();
            },
            (t, kept) =>
            {
                Assert.Equal([Bob(t)], t.Parts.OwnerInit.OwnerAddressList());
                Assert.False(File.Exists(t.Parts.StorePaths.OwnerFilePath(t.Alice)));
            }),
        // Bob deleted during his own refresh: his list is not made again by his downloads.
        ["delete the refreshing owner"] = new(
            (t, kept) => t.Parts.OwnerEditDecisionButton.DeleteUnnecessaryFiles(),
            (t, kept) =>
            {
                Assert.Equal([t.Alice], t.Parts.OwnerInit.OwnerAddressList());
                Assert.False(File.Exists(t.Parts.StorePaths.OwnerFilePath(Bob(t))));
                var alices = Listed(t, t.Alice, t.Samples.Ownable).Select(Path.GetFileName).ToHashSet();
                var left = StorePaths.ListFiles(t.Parts.StorePaths.ContractDirPath(t.Samples.Ownable.Address)).Where(f => !TokenDetailsFile.IsDetailsFile(f));
                Assert.All(left, f => Assert.Contains(Path.GetFileName(f), alices));
            },
            BobKept: false),
        // The collection whose pictures are downloading is deleted: its lines and files go, for good.
        ["delete collection"] = new(
            (t, kept) =>
            {
                var ownable = t.Samples.Ownable.Address;
                t.Parts.CollectionRegistry.Edits.SetDeleteMark(ownable, true);
                t.Parts.DeleteDecision.Delete();
            },
            (t, kept) =>
            {
                var ownable = t.Samples.Ownable;
                Assert.Empty(t.Parts.CollectionRegistry.ContractAddressList());
                Assert.Empty(Listed(t, t.Alice, ownable));
                Assert.Empty(Listed(t, Bob(t), ownable));
                Assert.Empty(StorePaths.ListFiles(t.Parts.StorePaths.ContractDirPath(ownable.Address)));
            },
            BobKept: false),
        // A new transaction seen while the refresh runs: its update runs after it and its hash is kept.
        ["watcher update"] = new(
            (t, kept) =>
            {
                var tx = t.Node.Mint(t.Samples.Ownable.Address, t.Alice);
                t.Parts.LastTransaction.LastTxHashCheck();
                t.App.RunUntil(() => t.Parts.RefreshCoordinator.PendingRequestCount > 0, 600, "the update to be queued");
                kept["hash"] = tx.TxHash;
            },
            (t, kept) =>
            {
                Assert.Equal(Held(t.Samples.Ownable, t.Alice) + 1, Listed(t, t.Alice, t.Samples.Ownable).Count);
                Assert.Equal(kept["hash"], File.ReadAllText(t.Parts.StorePaths.LastTransactionFilePath(t.Alice)));
            }),
        // An address confirmed while a new layout waits: the layout waits for its answer.
        ["resize"] = new(
            (t, kept) =>
            {
                t.EnterOwner(Carol(t));
                Assert.False(Relayout.CanStart(t.App.App));
            },
            (t, kept) => Assert.Contains(Carol(t), t.Parts.OwnerInit.OwnerAddressList())),
        // The refresh ends while a board is lifted: the drag goes on with the same boards.
        ["board drag"] = new(
            (t, kept) =>
            {
                if (t.Parts.Screen.Value.Collections == CollectionsMode.Closed)
                {
                    t.App.Tap(t.Parts.ButtonInit.TopButtons[2]);
                }
                var board = t.Parts.BoardStack.SpawnedObjects[0];
                var at = t.App.ScreenPoint(board);
                t.App.Press(at);
                for (int i = 0; i < 50; i++)
                {
                    t.App.Platform.Enqueue(input => input.Touches[0] = new Touch(0, at, Vector2.Zero, TouchPhase.Stationary));
                    t.App.RunFrames();
                }
                Assert.True(t.Parts.BoardReorder.IsBoardLifted);
                kept["board"] = board;
                for (int i = 0; i < 6000 && !t.Parts.RefreshCoordinator.QueueEmpty; i++)
                {
                    t.App.Platform.Enqueue(input => input.Touches[0] = new Touch(0, at, Vector2.Zero, TouchPhase.Stationary));
                    t.App.RunFrames();
                    Thread.Sleep(1);
                }
                var lifted = (Element)kept["board"];
                Assert.False(lifted.IsDestroyed);
                Assert.True(t.Parts.BoardReorder.IsHolding);
                Assert.Contains(lifted, t.Parts.BoardReorder.SpawnedObjects);
                Assert.DoesNotContain(t.Parts.BoardStack.SpawnedObjects, b => b != lifted && b.Find("ContractAddressText")!.Text!.Value == t.Samples.Ownable.Address);
                t.App.Release(at);
            },
            (t, kept) => Assert.Single(t.Parts.BoardStack.SpawnedObjects)),
    };

    public static TheoryData<string> Rows => new(s_rows.Keys);

    [Fact]
    public void A_new_layout_waits_for_an_address_being_checked()
    {
        using var t = NodeApp.Start();
        t.Node.SetFault("/cosmos/auth/v1beta1/accounts/", Fault.Slow(TimeSpan.FromMilliseconds(300)));
        Assert.True(Relayout.CanStart(t.App.App));
        t.EnterOwner(t.Alice);
        Assert.True(t.Parts.RefreshCoordinator.QueueEmpty);
        Assert.False(Relayout.CanStart(t.App.App));
        t.App.RunUntil(() => t.Parts.OwnerInit.OwnerAddressList().Contains(t.Alice), 600, "the owner to be registered");
        t.App.RunUntil(() => Relayout.CanStart(t.App.App), 600, "the layout to be free again");
    }

    [Fact]
    public void A_collection_named_again_and_again_is_asked_for_once()
    {
        using var t = NodeApp.Start();
        var big = t.Samples.Big.Address;
        t.Parts.ExportInput.ImportToMainScreen(Code(t.Alice, big, big, big), "Export code error");
        t.App.RunUntil(() => t.Parts.RefreshCoordinator.QueueEmpty, 6000, "the queue to empty");
        Assert.Single(t.Requests(NodeApp.StatePath(big) + "?pagination.reverse"));
        Assert.Equal([big], t.Parts.CollectionRegistry.ContractAddressList());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_user_action_during_a_refresh_is_carried_out_and_loses_nothing(string action)
    {
        var row = s_rows[action];
        using var t = NodeApp.Start(touch: true);
        var ownable = t.Samples.Ownable;
        string bob = Bob(t);
        Assert.NotEmpty(ownable.TokensOf(bob));
        t.AddAliceWith(ownable.Address);
        t.Node.SetFault("/img/" + ownable.Slug + "/", Fault.Slow(TimeSpan.FromMilliseconds(250)));
        t.EnterOwner(bob);
        t.App.RunUntil(() => t.Parts.WebImageLoader.Running > 0, 3000, "Bob's downloads under way");

        var kept = new Dictionary<string, object>();
        row.Act(t, kept);
        t.App.RunUntil(() => t.Parts.RefreshCoordinator.QueueEmpty, 12000, "the queue to empty");
        t.App.WaitForStore();

        row.Check(t, kept);
        t.App.RunUntil(() => t.Parts.BoardInit.NoteTextValue == row.Notice, 1200, "the notice " + row.Notice);
        // Nothing of Alice's is lost, and Bob got all he holds unless he or the collection was deleted.
        if (t.Parts.OwnerInit.OwnerAddressList().Contains(t.Alice) && t.Parts.CollectionRegistry.ContractAddressList().Contains(ownable.Address))
        {
            // At least what she held at the start (the watcher's row mints her one more).
            Assert.InRange(Listed(t, t.Alice, ownable).Count, Held(ownable, t.Alice), Held(ownable, t.Alice) + 1);
        }
        if (row.BobKept && t.Parts.OwnerInit.OwnerAddressList().Contains(bob))
        {
            AllListed(t, bob, ownable);
        }
        foreach (var owner in t.Parts.OwnerInit.OwnerAddressList())
        {
            Assert.All(t.Parts.StorePaths.ImagePathList(owner), p => Assert.True(File.Exists(p), p));
        }
    }
}
