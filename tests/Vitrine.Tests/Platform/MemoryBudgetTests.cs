namespace Vitrine.Tests.Platform;

/// <summary>One of these swaps the process-wide decode budget, so they run apart from the app tests.</summary>
[Collection(AppCollection.Name)]
public class MemoryBudgetTests
{
    [Fact]
    public void Leases_count_toward_the_peak_and_come_back_once()
    {
        var budget = new MemoryBudget(100);
        var a = budget.Acquire(60);
        Assert.Null(budget.TryAcquire(50));
        var b = budget.TryAcquire(40);
        Assert.NotNull(b);
        Assert.Equal(100, budget.InUse);
        a.Dispose();
        a.Dispose();
        Assert.Equal(40, budget.InUse);
        b!.Dispose();
        Assert.Equal(0, budget.InUse);
        Assert.Equal(100, budget.Peak);
        Assert.Throws<ImageDecodeException>(() => budget.Acquire(101));
    }

    [Fact]
    public void A_decode_leases_what_it_allocates_and_gives_it_back()
    {
        var saved = ImageCodec.DecodeBudget;
        try
        {
            ImageCodec.DecodeBudget = new MemoryBudget(64L << 20);
            var png = Vitrine.Node.Images.HostileImages.Png(2000, 1000);
            var texture = ImageCodec.DecodeStill(png, 512);
            Assert.Equal((512, 256), (texture.Width, texture.Height));
            // Other tests may decode meanwhile, so the peak is at least this decode's cost.
            Assert.InRange(ImageCodec.DecodeBudget.Peak, ImageCodec.DecodeCost(2000, 1000, 512), ImageCodec.DecodeBudget.Capacity);
            // An image that could never fit is refused before any pixel is decoded.
            Assert.Throws<ImageDecodeException>(() => ImageCodec.DecodeStill(Vitrine.Node.Images.HostileImages.Png(5000, 4000), 512));
        }
        finally
        {
            ImageCodec.DecodeBudget = saved;
        }
    }
}
