using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vitrine.Bench;

/// <summary>
/// SVGs a hostile node might serve, each stored as a still the way a download is: eight
/// 40000 × 40000 canvases on eight workers at once, one of 300,000 elements, a self-referencing
/// gradient, and uses nested ten wide and seven deep. Prints each outcome, its time and the
/// process's peak working set. Run in its own process.
/// </summary>
public static class SvgBombScenario
{
    private const string Ns = "xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink'";

    public static int Run()
    {
        string dir = Scenarios.TempDir();
        try
        {
            var huge = Svg("width='40000' height='40000'", "<filter id='f'><feGaussianBlur stdDeviation='50'/></filter><rect width='40000' height='40000' fill='#c30' filter='url(#f)'/>");
            var sw = Stopwatch.StartNew();
            var results = Enumerable.Range(0, 8).Select(i => Task.Run(() => ImageStore.SaveStill(huge, Path.Combine(dir, "huge" + i + ".png")))).ToArray();
            Task.WaitAll(results);
            Report("8 canvases of 40000 x 40000", results.Count(r => r.Result.Error == null) + " stored", sw);

            // Short elements: the document stays under the size cap, so only the element bound stops it.
            Once("300,000 elements", Svg("width='500' height='600'", "<rect width='5' height='5'/>" + string.Concat(Enumerable.Repeat("<g/>", 300_000))), dir);
            Once("a gradient that refers to itself", Svg("width='10' height='10'", "<linearGradient id='a' xlink:href='#a'/><rect width='10' height='10' fill='url(#a)'/>"), dir);
            var uses = new StringBuilder("<defs><rect id='l0' width='1' height='1'/>");
            for (int l = 1; l <= 7; l++)
            {
                uses.Append(CultureInfo.InvariantCulture, $"<g id='l{l}'>").Append(string.Concat(Enumerable.Repeat($"<use href='#l{l - 1}'/>", 10))).Append("</g>");
            }
            Once("uses 10 wide, 7 deep", Svg("width='10' height='10'", uses.Append("</defs><use href='#l7'/>").ToString()), dir);
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static byte[] Svg(string size, string body) => Encoding.UTF8.GetBytes($"<svg {Ns} {size}>{body}</svg>");

    private static void Once(string what, byte[] svg, string dir)
    {
        var sw = Stopwatch.StartNew();
        var result = ImageStore.SaveStill(svg, Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png"));
        Report(what, result.Error ?? "stored", sw);
    }

    private static void Report(string what, string outcome, Stopwatch sw)
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT svg {what}: {outcome} in {sw.Elapsed.TotalSeconds:F2} s; process peak working set {MemoryBudget.Mib(p.PeakWorkingSet64)} MiB"));
    }
}
