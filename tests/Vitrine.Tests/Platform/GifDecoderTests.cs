using Vitrine.Node.Images;

namespace Vitrine.Tests.Platform;

public class GifDecoderTests
{
    [Fact]
    public void Frames_build_on_earlier_ones_while_the_decoder_keeps_one_canvas_at_most()
    {
        // Each frame adds one pixel and keeps the rest (no disposal), so frame k shows pixels 0..k.
        using var decoder = new GifDecoder(HostileImages.GifBomb(40, 40, 30));
        var palette = new (byte R, byte G, byte B)[] { (0, 0, 0), (255, 64, 0), (0, 128, 255), (255, 255, 255) };
        Vitrine.Engine.Texture? last = null;
        while (decoder.NextFrame() is { } frame)
        {
            Assert.InRange(decoder.CanvasesHeld, 0, 1);
            last = frame.Frame;
        }
        Assert.NotNull(last);
        for (int i = 0; i < 30; i++)
        {
            var p = last!.GetPixel(i, 0);
            var expected = palette[1 + i % 3];
            Assert.Equal(expected, ((byte)MathF.Round(p.R * 255), (byte)MathF.Round(p.G * 255), (byte)MathF.Round(p.B * 255)));
        }
    }

    [Fact]
    public void Frames_come_out_scaled_to_the_size_asked_and_their_cost_is_known_before_decoding()
    {
        using var decoder = new GifDecoder(HostileImages.GifBomb(1000, 500, 5000), 512);
        Assert.Equal(5000, decoder.FrameCount);
        Assert.Equal((512, 256), (decoder.FrameWidth, decoder.FrameHeight));
        Assert.Equal(5000L * 512 * 256 * 4, decoder.FramesCost);
        var first = decoder.NextFrame()!.Value.Frame;
        Assert.Equal((512, 256), (first.Width, first.Height));
    }

    [Fact]
    public async Task A_decoder_closed_while_a_worker_decodes_a_frame_frees_its_codec_after_that_frame()
    {
        // The player's routine closes its decoder when it is stopped, even while a frame decodes on a worker.
        var budget = new MemoryBudget(1L << 20);
        var decoder = new GifDecoder(HostileImages.GifBomb(40, 40, 3), budget: budget);
        var full = budget.Acquire(budget.Capacity);
        var next = Task.Run(decoder.NextFrame);
        // Bounded, so a decoder that never asks the budget fails here instead of hanging the run.
        Assert.True(SpinWait.SpinUntil(() => budget.Waiting == 1 || next.IsCompleted, TimeSpan.FromSeconds(30)), "the frame never asked the budget");
        Assert.False(next.IsCompleted);
        decoder.Dispose();
        full.Dispose();
        var frame = await next;
        Assert.Equal((40, 40), (frame!.Value.Frame.Width, frame.Value.Frame.Height));
        Assert.Throws<ObjectDisposedException>(() => decoder.NextFrame());
        decoder.Dispose();
    }
}
