using Vitrine.Desktop;

namespace Vitrine.Tests.Desktop;

/// <summary>Texture uploads spread over frames: a frame uploads until its budget is spent, the rest wait.</summary>
public class UploadBudgetTests
{
    /// <summary>Each upload takes <paramref name="uploadMs"/> on a fake clock; how many of <paramref name="wanted"/> go in each frame.</summary>
    [Theory]
    [InlineData(1.0, 10, new[] { 3, 3, 3, 1 })]
    [InlineData(0.5, 10, new[] { 6, 4 })]
    [InlineData(10.0, 3, new[] { 1, 1, 1 })]
    [InlineData(0.1, 20, new[] { 20 })]
    public void A_frame_uploads_what_fits_in_three_milliseconds_and_always_at_least_one(double uploadMs, int wanted, int[] perFrame)
    {
        double now = 0;
        var budget = new UploadBudget(3, () => now);
        int left = wanted;
        var done = new List<int>();
        while (left > 0)
        {
            budget.BeginFrame();
            int tries = left;
            for (int i = 0; i < tries; i++)
            {
                if (!budget.TryStart(out double start))
                {
                    continue;
                }
                now += uploadMs;
                budget.End(start);
                left--;
            }
            Assert.Equal(tries - budget.Uploads, budget.Deferred);
            done.Add(budget.Uploads);
        }
        Assert.Equal(perFrame, done);
    }
}
