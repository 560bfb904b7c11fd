/*
 * Offers pictures for two owners and takes them back one at a time, checking the order and the
 * null that marks an empty queue.
 */
namespace Vitrine.Tests.Collections;

/// <summary>The grid is offered one picture a collection per owner, in the order saved, until reset.</summary>
public sealed class NewPicturesTests
{
    [Fact]
    public void One_picture_a_collection_is_queued_per_owner_and_a_reset_offers_the_collections_again()
    {
        var pictures = new NewPictures();
        pictures.Offer("alice", "c1", "c1/a.png");
        pictures.Offer("alice", "c1", "c1/b.png");
        pictures.Offer("bob", "c1", "c1/x.png");
        pictures.Offer("alice", "c2", "c2/a.png");
        // Of alice's three offers b.png is dropped because c1 already has its picture, so the
        // third take finds nothing.
        Assert.Equal(["c1/a.png", "c2/a.png", null], Take(pictures, "alice", 3));
        Assert.Equal(["c1/x.png", null], Take(pictures, "bob", 2));

        // Having been taken does not free c1: a further offer is still ignored until the owner is
        // reset.
        pictures.Offer("alice", "c1", "c1/c.png");
        Assert.Null(pictures.TakeNext("alice"));
        pictures.Reset("alice");
        pictures.Offer("alice", "c1", "c1/c.png");
        Assert.Equal("c1/c.png", pictures.TakeNext("alice"));
    }

    private static List<string?> Take(NewPictures pictures, string owner, int n) =>
        Enumerable.Range(0, n).Select(_ => pictures.TakeNext(owner)).ToList();
}
