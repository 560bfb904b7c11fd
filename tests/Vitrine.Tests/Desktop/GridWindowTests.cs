using Vitrine.Desktop;

namespace Vitrine.Tests.Desktop;

/// <summary>The grid's pictures on the GPU in the real window: uploads spread over frames, releases follow the app's.</summary>
[Collection(AppCollection.Name)]
public sealed class GridWindowTests
{
    [Fact]
    public void Uploads_come_one_budget_a_frame_a_still_screen_finishes_them_and_a_picture_left_behind_leaves_the_gpu_at_once()
    {
        string dir = AppHarness.NewTempDirectory();
        VitrineApp? app = null;
        try
        {
            StoreSeed.PlainGrid(dir, 600);
            using var window = new RaylibPlatform(540, 960);
            app = TestApp.Build(window, dir);
            // With no time to spend, each frame uploads exactly one picture: the first always goes.
            window.Uploads.BudgetMs = 0;
            var gi = app.Parts.GridInit;
            int previous = window.GpuTextureCount;
            void Frame()
            {
                app.Host.RunFrame();
                Assert.InRange(window.GpuTextureCount - previous, int.MinValue, 1);
                previous = window.GpuTextureCount;
            }
            bool AllShownOnGpu() => gi.LiveCells.Where(c => c.Live!.ActiveSelf).All(c => c.Picture is { } p && window.IsOnGpu(p));
            for (int i = 0; i < 3000 && !(gi.SpawnedObjects.Count == 600 && AllShownOnGpu()); i++)
            {
                Frame();
                Thread.Sleep(1);
            }
            // The screen stood still for many of those frames; the pictures still all arrived.
            Assert.True(AllShownOnGpu(), "pictures in view never reached the GPU");
            var first = gi.SpawnedObjects[0].Picture!;
            Assert.True(window.IsOnGpu(first));

            app.Parts.ScrollController.OnScrollDown();
            for (int i = 0; i < 300 && gi.SpawnedObjects[0].Picture != null; i++)
            {
                Frame();
                Assert.Equal(gi.SpawnedObjects[0].Picture != null, window.IsOnGpu(first));
            }
            Assert.False(window.IsOnGpu(first));
            for (int i = 0; i < 3000 && !AllShownOnGpu(); i++)
            {
                Frame();
                Thread.Sleep(1);
            }
            Assert.True(AllShownOnGpu(), "pictures at the end never reached the GPU");
            Assert.InRange(window.GpuTextureCount, 1, gi.LiveCells.Count + 40);
        }
        finally
        {
            // The reduced copies are made on workers: they stop before the store goes.
            app?.Host.Shutdown();
            Directory.Delete(dir, true);
        }
    }
}
