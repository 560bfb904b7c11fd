using Vitrine.Desktop;

namespace Vitrine.Tests.Platform;

public sealed class StartPlaceTests
{
    /// <summary>
    /// Monitor and work area ("x,y,WxH"), a remembered place ("x,y,WxH", "+max" when maximised) or none,
    /// a --size or none → the window ("WxH@x,y", "+max") and the canvas it draws ("WxH").
    /// </summary>
    [Theory]
    // First start on a landscape monitor: 80 % each way, centred on the work area.
    [InlineData("0,0,1920x1080", "0,0,1920x1040", "", "", "1536x864@192,88", "1536x864")]
    [InlineData("0,0,1280x800", "0,0,1280x770", "", "", "1024x640@128,65", "1024x640")]
    [InlineData("0,0,3840x2160", "0,0,3840x2120", "", "", "3072x1728@384,196", "3072x1728")]
    [InlineData("0,0,1366x768", "0,0,1366x728", "", "", "1092x614@137,57", "1092x614")]
    // A panel that leaves less than 80 % of the height caps the window at the work area.
    [InlineData("0,0,1920x1080", "0,0,1920x800", "", "", "1536x800@192,0", "1536x800")]
    // Two monitors side by side: the work area spans both, the window opens on its own monitor.
    [InlineData("1920,0,1920x1080", "0,0,3840x1040", "", "", "1536x864@2112,88", "1536x864")]
    // A portrait monitor keeps the portrait default.
    [InlineData("0,0,1080x1920", "0,0,1080x1880", "", "", "972x1728@54,76", "972x1728")]
    // A landscape screen too small for a landscape window gets the portrait minimum.
    [InlineData("0,0,640x480", "0,0,640x440", "", "", "360x640@140,0", "360x640")]
    // --size wins on any monitor, over a remembered place too; too large, it shows scaled down.
    [InlineData("0,0,1920x1080", "0,0,1920x1040", "", "540x960", "540x960@690,40", "540x960")]
    [InlineData("0,0,1920x1080", "0,0,1920x1040", "100,80,1200x800", "540x960", "540x960@690,40", "540x960")]
    [InlineData("0,0,1920x1080", "0,0,1920x1040", "", "720x1280", "585x1040@667,0", "720x1280")]
    // A remembered place wins over the default, maximised or not; one left on a monitor unplugged since does not.
    [InlineData("0,0,1920x1080", "0,0,1920x1040", "100,80,1200x800", "", "1200x800@100,80", "1200x800")]
    [InlineData("0,0,1080x1920", "0,0,1080x1880", "-10,40,900x1500+max", "", "900x1500@-10,40+max", "900x1500")]
    [InlineData("0,0,1920x1080", "0,0,1920x1040", "2000,80,1200x800", "", "1536x864@192,88", "1536x864")]
    public void The_first_window_suits_the_monitor(string monitor, string area, string remembered, string size, string window, string canvas)
    {
        var rect = Rect(monitor);
        WindowPlacement? kept = remembered == "" ? null : Placement(remembered);
        (int, int)? wanted = size == "" ? null : Size(size);
        var place = WindowFit.Place(wanted, kept, rect, Rect(area));
        Assert.Equal(window, $"{place.WindowW}x{place.WindowH}@{place.X},{place.Y}{(place.Maximised ? "+max" : "")}");
        Assert.Equal(canvas, $"{place.CanvasW}x{place.CanvasH}");
    }

    private static (int W, int H) Size(string text)
    {
        var parts = text.Split('x');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    private static (int X, int Y, int W, int H) Rect(string text)
    {
        var parts = text.Split(',');
        var (w, h) = Size(parts[2]);
        return (int.Parse(parts[0]), int.Parse(parts[1]), w, h);
    }

    private static WindowPlacement Placement(string text)
    {
        bool maximised = text.EndsWith("+max", StringComparison.Ordinal);
        var (x, y, w, h) = Rect(maximised ? text[..^4] : text);
        return new WindowPlacement(x, y, w, h, maximised);
    }
}
