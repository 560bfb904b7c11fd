/*
 * Builds a small valid store on disk, damages it in one named way, starts the app on it through
 * AppHarness and checks what survived. The one theory method takes a row name, calls Build for the
 * healthy store and lets a switch apply the damage. That switch also records what the later checks
 * need: the lines to be reported as skipped, the pipes made, and whether the current owner
 * survives. The damage must be complete before the harness is constructed, because start-up is
 * what is tested. PipeGuard surrounds the app's lifetime so that a read blocked on a named pipe
 * ends in a failed assertion.
 */
using System.Diagnostics;
using Vitrine.Engine;

namespace Vitrine.Tests.Faults;

/// <summary>
/// Start-up on a tampered store: each row damages a store of one owner and two collections,
/// then starts the app on it. Every row must finish start-up with the screen laid out, keep
/// every registered owner and collection and the images of the untouched collection, and
/// still take input.
/// </summary>
public sealed class StoreFaultTests
{
    /// <summary>
    /// These three must stay valid lower-case addresses: the rows derive their broken lines from
    /// them, and the registry checks expect exactly these values back. Rows damage the files of
    /// Touched, while the two images Build writes for Kept must survive each row.
    /// </summary>
    private const string Owner = "terra1fsgzj6t7udv8zhf6zj32mkqhcjcpv52yw55xl5";
    private const string Kept = "terra1zgk9juyrh4pcklmdw2hht5p9jjyfjerhac5dd3";
    private const string Touched = "terra16rmrrjsamw5dkw70ew0q2lxunrgr08cmm9qtll";

    /// <summary>
    /// Each string is both the test's display name and the key the switch matches. The switch has
    /// no default, so a name without a case would run on an undamaged store.
    /// </summary>
    public static TheoryData<string> Faults => new()
    {
        "a line that is no address in the owner list",
        "a line that is no address in the collection list",
        "lines that are no canonical address in the owner list",
        "lines that are no canonical address in the collection list",
        "lines that are no canonical address in the hidden list",
        "a current owner that is no canonical address",
        "a missing collection directory",
        "directories where files belong",
        "named pipes in the cache and the lists",
        "leftover temporary files",
        "image lists written by a data directory elsewhere",
        "a data directory inside a ContractAddress directory",
        "named pipes in place of preferences.json and settings.json",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Start_up_on_a_tampered_store_lays_out_the_screen_and_loses_nothing_it_can_keep(string fault)
    {
        // This row's damage is the path itself: an image lies at
        // .../ContractAddress/Touched/data/.../ContractAddress/Kept/a.png. Taking the collection
        // from the first ContractAddress segment would give Touched, and the checks that filter by
        // Kept would fail.
        string dir = fault == "a data directory inside a ContractAddress directory"
            ? Path.Combine(AppHarness.NewTempDirectory(), "ContractAddress", Touched, "data")
            : AppHarness.NewTempDirectory();
        // The trailing slash matters: paths are made by plain concatenation, and p[store.Length..]
        // must yield "ContractAddress/..." without a leading slash.
        string store = Path.Combine(dir, VitrineApp.StoreFolder) + "/";
        var keptImages = Build(dir, store);
        var pipes = new List<string>();
        // Cleared by the rows that spoil the stored preference; it decides whether the checks
        // below expect Owner and its preview images to be current.
        bool currentOwnerKept = true;
        // Store lines every row expects skipped and logged; a typed address could not be any of them.
        string[] skipped = [];
        switch (fault)
        {
            case "a line that is no address in the owner list":
                skipped = ["terra1bad/x", "../evil"];
                // Appending leaves the valid line from Build first, so the row shows that bad
                // lines are dropped without losing their good neighbour.
                File.AppendAllText(store + "AllOwnerAddresses.txt", "terra1bad/x\n../evil\n");
                break;
            case "a line that is no address in the collection list":
                skipped = ["../../outside"];
                File.AppendAllText(store + "AllContractAddresses.txt", "../../outside\n");
                break;
            case "lines that are no canonical address in the owner list":
                // Plain letters and digits, but no bech32: made up, upper case, a broken checksum.
                skipped = ["terra1owner", Owner.ToUpperInvariant(), Owner[..^1] + (Owner[^1] == 'q' ? 'p' : 'q')];
                // Owner ends in "5", so the third line ends in "q" instead; the conditional picks
                // "p" for an address already ending in "q", so the result differs from Owner
                // whatever its last character.
                File.AppendAllText(store + "AllOwnerAddresses.txt", string.Concat(skipped.Select(l => l + "\n")));
                break;
            case "lines that are no canonical address in the collection list":
                skipped = ["terra1c1", Kept.ToUpperInvariant()];
                // Were the upper-case form of Kept accepted, the registry would hold a third entry
                // and the exact comparison with Kept and Touched would fail.
                File.AppendAllText(store + "AllContractAddresses.txt", string.Concat(skipped.Select(l => l + "\n")));
                break;
            case "lines that are no canonical address in the hidden list":
                skipped = ["terra1c1", Touched.ToUpperInvariant()];
                File.WriteAllText(store + "InactiveContractAddress/" + Owner + ".txt", string.Concat(skipped.Select(l => l + "\n")));
                break;
            case "a current owner that is no canonical address":
                skipped = [Owner.ToUpperInvariant()];
                File.AppendAllText(store + "AllOwnerAddresses.txt", skipped[0] + "\n");
                // With two dollar signs only doubled braces interpolate, so the single braces stay
                // literal JSON.
                File.WriteAllText(System.IO.Path.Combine(dir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{skipped[0]}}"}""");
                currentOwnerKept = false;
                break;
            case "a missing collection directory":
                // The owner's image list still names the two deleted images, and the check further
                // down expects start-up to have made the directory again.
                Directory.Delete(store + "ContractAddress/" + Touched, recursive: true);
                break;
            case "directories where files belong":
                foreach (var f in new[] { "InactiveContractAddress/" + Owner, "LastTransaction/" + Owner, "NextUrl/" + Touched, "ContractAddress/" + Touched })
                {
                    // Build wrote these files, and a directory cannot be created while a file
                    // holds its name.
                    File.Delete(store + f + ".txt");
                    Directory.CreateDirectory(store + f + ".txt");
                }
                break;
            case "named pipes in the cache and the lists":
                // This pipe is an extra entry beside a.png and b.png. The exact comparison of
                // Kept's image list below also proves that it is not taken for an image.
                pipes.Add(store + "ContractAddress/" + Kept + "/zz.png");
                pipes.Add(store + "InactiveContractAddress/" + Owner + ".txt");
                pipes.Add(store + "ContractAddress/" + Touched + ".txt");
                foreach (var p in pipes)
                {
                    // mkfifo refuses an existing path. For zz.png, which does not exist yet, the
                    // delete does nothing.
                    File.Delete(p);
                    MakePipe(p);
                }
                break;
            case "leftover temporary files":
                File.WriteAllText(store + ".AllOwnerAddresses.txt.0123abcd.tmp", "half");
                File.WriteAllText(store + "OwnerAddress/." + Owner + ".txt.89abcdef.tmp", "half");
                break;
            case "image lists written by a data directory elsewhere":
                // Swaps the store prefix of each kept image for a foreign one and leaves out
                // Touched's images. The app has to map the lines back to its own store for the
                // list check to pass.
                File.WriteAllText(store + "OwnerAddress/" + Owner + ".txt", string.Concat(keptImages.Select(p => "/home/someone/.local/share/vitrine/store/" + p[store.Length..] + "\n")));
                break;
            case "a data directory inside a ContractAddress directory":
                break;
            case "named pipes in place of preferences.json and settings.json":
                pipes.Add(Path.Combine(dir, VitrineApp.PreferencesFile));
                pipes.Add(Path.Combine(dir, Settings.FileName));
                // Only the preferences file needs deleting, since Build writes no settings file.
                File.Delete(pipes[0]);
                pipes.ForEach(MakePipe);
                currentOwnerKept = false;
                break;
        }

        // Created before the app because its constructor may already block on a pipe, and disposed
        // after it.
        using var guard = new PipeGuard(pipes);
        using (var app = new AppHarness(dir, ownsDirectory: true))
        {
            app.RunFrames(10);
            Assert.False(guard.Fired, "start-up blocked on a named pipe");

            if (fault.StartsWith("named pipes in place", StringComparison.Ordinal))
            {
                // Read as empty, and said so.
                Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Preferences file", StringComparison.Ordinal));
                Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Settings file", StringComparison.Ordinal));
            }

            // Laid out to the last step.
            Assert.True(app.Parts.HeaderInit.HeaderWidth > 0);
            Assert.True(app.Parts.CollectionRegistry.IconPaths().ContainsKey(Kept));

            // Nothing registered was lost, and the untouched collection's images are all there.
            Assert.Equal([Owner], app.Parts.OwnerInit.OwnerAddressList());
            // Exact and ordered: the order is that of the lines Build wrote, and a skipped line
            // that got registered would show up as an extra entry.
            Assert.Equal([Kept, Touched], app.Parts.CollectionRegistry.ContractAddressList());
            Assert.All(keptImages, p => Assert.True(File.Exists(p), p));
            Assert.Equal(keptImages, app.Parts.StorePaths.ImagePathList(Owner).Where(p => app.Parts.StorePaths.ContractOfImagePath(p) == Kept));
            Assert.True(Directory.Exists(store + "ContractAddress/" + Touched));
            if (currentOwnerKept)
            {
                Assert.Equal(Owner, app.Parts.Preferences.GetString("OwnerAddress"));
                Assert.Equal(keptImages, app.Parts.SquareGrid.PreviewPathList.Where(p => app.Parts.StorePaths.ContractOfImagePath(p) == Kept));
            }
            else if (fault == "a current owner that is no canonical address")
            {
                // The upper-case address is not folded to lower case, even though that form is
                // registered; the preference ends up empty.
                Assert.Equal("", app.Parts.Preferences.GetString("OwnerAddress"));
            }
            foreach (var line in skipped)
            {
                Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Skipped in the store", StringComparison.Ordinal)
                    && l.Message.EndsWith("(not an address: " + line + ")", StringComparison.Ordinal));
            }

            // Nothing was made outside the store, and unfinished writes are gone.
            Assert.Empty(Directory.GetFiles(dir, "*evil*", SearchOption.AllDirectories));
            // The search starts at the data directory because "../../outside", joined to the
            // store's ContractAddress directory, climbs above the store. Entries rather than files
            // are searched, since a collection also gets a directory.
            Assert.Empty(Directory.GetFileSystemEntries(dir, "outside*", SearchOption.AllDirectories));
            // Reduced copies may still be on their way to disk; their own temporary files are not leftovers.
            app.RunUntil(() => app.Host.Jobs.Count == 0, 600, "the background copies to end");
            Assert.Empty(Directory.GetFiles(store, "*.tmp", SearchOption.AllDirectories));

            // The app still takes input: the owner panel and the board list open.
            app.Tap(app.Parts.ButtonInit.TopButtons[0]);
            Assert.Equal(OwnerMode.Copy, app.Parts.Screen.Value.Owner);
            app.Parts.Buttons.HideAll();
            app.Tap(app.Parts.ButtonInit.TopButtons[2]);
            app.RunFrames(5);
            Assert.NotEqual(CollectionsMode.Closed, app.Parts.Screen.Value.Collections);
            // One object for each registered collection, Kept and Touched.
            Assert.Equal(2, app.Parts.BoardStack.SpawnedObjects.Count);
            // Asked again because opening the panels may read lists that start-up did not.
            Assert.False(guard.Fired, "a panel blocked on a named pipe");
        }
    }

    /// <summary>One owner holding two images in each of two collections, with its current-owner preference.</summary>
    private static List<string> Build(string dir, string store)
    {
        foreach (var d in new[] { "OwnerAddress", "ContractAddress", "NextUrl", "InactiveContractAddress", "LastTransaction" })
        {
            Directory.CreateDirectory(store + d);
        }
        File.WriteAllText(store + "AllOwnerAddresses.txt", Owner + "\n");
        File.WriteAllText(store + "AllContractAddresses.txt", Kept + "\n" + Touched + "\n");
        File.WriteAllText(store + "InactiveContractAddress/" + Owner + ".txt", "");
        File.WriteAllText(store + "LastTransaction/" + Owner + ".txt", "");
        var listed = new List<string>();
        var kept = new List<string>();
        // The same valid picture serves all four files, so only their paths tell them apart.
        byte[] png = ImageCodec.EncodePng(new Texture(4, 4));
        foreach (var c in new[] { Kept, Touched })
        {
            Directory.CreateDirectory(store + "ContractAddress/" + c);
            // The last four characters keep the names distinct: "Name of 5dd3" for Kept and "Name
            // of qtll" for Touched.
            File.WriteAllText(store + "ContractAddress/" + c + ".txt", "Name of " + c[^4..] + "\n");
            File.WriteAllText(store + "NextUrl/" + c + ".txt", "");
            foreach (var name in new[] { "a.png", "b.png" })
            {
                string path = store + "ContractAddress/" + c + "/" + name;
                File.WriteAllBytes(path, png);
                // The list gets paths relative to the store, while the returned ones are full, so
                // the checks also cover how the app resolves them.
                listed.Add("ContractAddress/" + c + "/" + name);
                if (c == Kept)
                {
                    kept.Add(path);
                }
            }
        }
        File.WriteAllText(store + "OwnerAddress/" + Owner + ".txt", string.Concat(listed.Select(l => l + "\n")));
        File.WriteAllText(Path.Combine(dir, VitrineApp.PreferencesFile), $$"""{"OwnerAddress":"{{Owner}}"}""");
        return kept;
    }

    private static void MakePipe(string path)
    {
        // Needs mkfifo on the search path; the argument list passes the path without quoting.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Frees a reader stuck on one of the pipes by opening it for writing, so a fault shows as a
    /// failed assertion rather than a test run that never ends. Never fires when nothing blocks.
    /// </summary>
    private sealed class PipeGuard : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();

        public PipeGuard(List<string> pipes)
        {
            if (pipes.Count == 0)
            {
                return;
            }
            var token = _stop.Token;
            var thread = new Thread(() =>
            {
                // True means Dispose cancelled the token and no pipe needs freeing; false means 30
                // seconds passed first.
                if (token.WaitHandle.WaitOne(TimeSpan.FromSeconds(30)))
                {
                    return;
                }
                // Set before any pipe is opened, so a test thread released by the opening finds it
                // true at its next assertion.
                Fired = true;
                foreach (var p in pipes)
                {
                    // Opening a pipe for writing blocks until it has a reader, so each gets its
                    // own thread; otherwise one unread pipe would hold up freeing the rest.
                    // Closing the writer at once gives the stuck reader an end of file.
                    new Thread(() =>
                    {
                        try
                        {
                            using var w = new FileStream(p, FileMode.Open, FileAccess.Write);
                        }
                        catch (IOException)
                        {
                        }
                    })
                    { IsBackground = true }.Start();
                }
            })
            { IsBackground = true };
            thread.Start();
        }

        public bool Fired { get; private set; }

        public void Dispose() => _stop.Cancel();
    }
}
