/*
 * Turns the command-line arguments into one options object and works out the data directory from
 * it. Parse walks the arguments from left to right and fills a fresh object; options that take a
 * value consume the next argument, and sizes and URLs go through their own checks. The first bad
 * argument throws, so a caller gets either a complete object or none. ResolveDataDir reads DataDir
 * and Demo, so it must run after both have their final values.
 */
using System.Globalization;

namespace Vitrine;

/// <summary>The command-line options.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// HelpText repeats 540x960 as plain text, so a change here needs the same change there.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool Help { get; set; }

    /// <summary>
    /// Null or empty leaves the choice to ResolveDataDir.
    /// </summary>
    public string? DataDir { get; set; }

    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    /// <summary>True when --size was given; otherwise the window picks a size that fits the screen.</summary>
    public bool SizeGiven { get; set; }

    public bool Headless { get; set; }

    /// <summary>
    /// In seconds; null means the option was not given, which differs from 0, an accepted value.
    /// </summary>
    public double? ExitAfter { get; set; }

    public string? Screenshot { get; set; }

    public bool Touch { get; set; }

    public string? Lcd { get; set; }

    /// <summary>Overrides the AutoDiscover setting (the test harness turns it off unless a test asks for it).</summary>
    public bool? AutoDiscover { get; set; }

    public string? Fcd { get; set; }

    public bool ResetData { get; set; }

    public bool Yes { get; set; }

    public bool Demo { get; set; }

    /// <summary>Owner addresses entered at start the way a user types and confirms them.</summary>
    public List<string> Owners { get; } = new();

    /// <summary>Collection addresses entered at start, one after another, each once the refresh before it has ended.</summary>
    public List<string> Collections { get; } = new();

    /// <summary>IPFS gateways that replace the settings' list (the demo points them at its node).</summary>
    public List<string>? IpfsGateways { get; set; }

    /// <summary>Origins on this machine that token URLs may name (the demo's node serves its images so).</summary>
    public List<string>? LocalImageOrigins { get; set; }

    /// <summary>
    /// Written by hand, not derived from the switch in Parse: a new option needs an entry in both.
    /// The closing quotes set the indentation stripped from each line, so no line of text may start
    /// left of them.
    /// </summary>
    public const string HelpText = """
        Vitrine shows the NFTs that Terra Classic wallet addresses hold.

        Usage: vitrine [options]

          --help                 show this text and exit
          --data-dir DIR         keep the store, preferences, settings and log in DIR
                                 (default: $XDG_DATA_HOME/vitrine, else ~/.local/share/vitrine)
          --size WxH             canvas size in pixels at start (default: the largest 9:16 window
                                 the screen holds; 540x960 with --headless); a larger size than
                                 the screen keeps the canvas and shows the window scaled down
          --headless             run without a window (same frames, nothing drawn)
          --exit-after SECONDS   close after this many seconds of frame time
          --screenshot FILE      write a PNG of the last frame before closing
          --touch                let the mouse act as one finger (phone behaviour)
          --lcd URL              LCD node base URL (overrides settings and VITRINE_LCD_BASE_URL)
          --fcd URL              FCD node base URL (overrides settings and VITRINE_FCD_BASE_URL)
          --demo                 run against a local sample node (no network needed), with
                                 its own data directory; the first start enters a sample owner
                                 and the sample collections
          --owner ADDRESS        enter this owner address at start, as if typed (repeatable)
          --collection ADDRESS   enter this collection address at start, as if typed (repeatable)
          --reset-data           delete every cached file and list, after asking
          --yes                  with --reset-data: do not ask
        """;

    /// <summary>Parses the arguments; a bad argument throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the loop does not read the value again as an
            // option: with "--size 800x600 --demo", i goes from 0 to 1 here and the loop goes on
            // at 2. The next argument is taken whatever it looks like, even when it starts with
            // "--".
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{a} needs a value");
                }
                return args[++i];
            }
            // The whole argument must match, case included, so "--size=800x600" ends in the
            // default branch. A repeated option overwrites its earlier value, except owners and
            // collections, which add up.
            switch (a)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    break;
                case "--size":
                    (o.Width, o.Height) = ParseSize(Value());
                    // Kept apart from the numbers because an explicit 540x960 equals the defaults.
                    // It is reached only when ParseSize did not throw.
                    o.SizeGiven = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--exit-after":
                    string v = Value();
                    // NaN needs its own test, since NaN < 0 is false. The invariant culture reads
                    // "0.5" alike under every locale.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double secs) || secs < 0 || double.IsNaN(secs))
                    {
                        throw new ArgumentException($"--exit-after needs a number of seconds, not \"{v}\"");
                    }
                    o.ExitAfter = secs;
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    break;
                case "--touch":
                    o.Touch = true;
                    break;
                case "--lcd":
                    o.Lcd = ParseUrl(a, Value());
                    break;
                case "--fcd":
                    o.Fcd = ParseUrl(a, Value());
                    break;
                case "--reset-data":
                    o.ResetData = true;
                    break;
                case "--yes" or "-y":
                    o.Yes = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--owner":
                    // Order and duplicates are kept.
                    o.Owners.Add(Value());
                    break;
                case "--collection":
                    o.Collections.Add(Value());
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{a}\" (see --help)");
            }
        }
        return o;
    }

    private static (int, int) ParseSize(string s)
    {
        // Lower-casing lets "800X600" pass as well; "800x600x2" splits into three parts and is
        // refused.
        var parts = s.ToLowerInvariant().Split('x');
        // NumberStyles.None admits digits only, so signs and spaces fail. A number too large for
        // an int makes TryParse return false and ends in the same error as one out of range.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
        {
            return (w, h);
        }
        throw new ArgumentException($"--size needs WIDTHxHEIGHT between 64 and 8192, not \"{s}\"");
    }

    private static string ParseUrl(string option, string s)
    {
        // The scheme test is needed beside the absolute one: "localhost:8080" parses as an
        // absolute URI whose scheme is "localhost".
        if (Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            // The text goes back as typed, not in the form Uri normalizes it to.
            return s;
        }
        throw new ArgumentException($"{option} needs an http or https URL, not \"{s}\"");
    }

    /// <summary>The data directory: the option, else $XDG_DATA_HOME/vitrine, else ~/.local/share/vitrine ("vitrine-demo" for the demo).</summary>
    public string ResolveDataDir(Func<string, string?>? environment = null)
    {
        // A caller can pass its own lookup to resolve the directory without touching the process
        // environment.
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(DataDir))
        {
            // A relative DIR is resolved against the current directory. An explicit directory is
            // used as it is, so --demo adds no name of its own to it.
            return Path.GetFullPath(DataDir);
        }
        string name = Demo ? "vitrine-demo" : "vitrine";
        string? xdg = environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an unset one, and the home directory decides.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, name);
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", name);
    }
}
