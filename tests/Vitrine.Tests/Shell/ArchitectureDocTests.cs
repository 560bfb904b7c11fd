/*
 * Holds the code to two naming rules. One test reflects over the loaded assemblies and fails when
 * a top-level type of the app shares its simple name with a public type in the listed base
 * namespaces. The other collects the identifiers of the C# sources and checks the code spans of
 * ARCHITECTURE.md against them and against the file tree. Both gather the offenders first and then
 * assert that there are none, so a failure lists them.
 */
using System.Text.RegularExpressions;

namespace Vitrine.Tests.Shell;

/// <summary>The architecture page names only what the code has: a rename that forgets the page fails here.</summary>
public partial class ArchitectureDocTests
{
    /// <summary>
    /// Group 1 is the text between two backticks. Line breaks are excluded, so a stray backtick
    /// cannot pair with one on a later line.
    /// </summary>
    [GeneratedRegex(@"`([^`\n]+)`")]
    private static partial Regex CodeSpan();

    /// <summary>
    /// Runs over raw text, both sources and page, so words in comments and strings count as names
    /// too.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex Identifier();

    /// <summary>
    /// Climbs from the test's output directory to the nearest one holding Vitrine.slnx, so the
    /// tests must run from a build inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vitrine.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    // The namespaces every file of ours imports (implicit usings) or that the app works with daily.
    private static readonly string[] s_bclNamespaces =
        ["System", "System.IO", "System.Collections.Generic", "System.Linq", "System.Net", "System.Net.Http", "System.Threading", "System.Threading.Tasks", "System.Text"];

    [Fact]
    public void No_type_of_ours_hides_a_type_of_the_base_library_namespaces_it_works_with()
    {
        // Each type only stands for its assembly, and several share one, hence Distinct. Generic
        // names lose their arity, so "List`1" is compared as "List".
        var bcl = new[] { typeof(object), typeof(File), typeof(List<>), typeof(Enumerable), typeof(System.Net.IPAddress), typeof(HttpClient), typeof(Thread), typeof(Task), typeof(System.Text.Encoding), typeof(System.Net.WebRequest) }
            .Select(t => t.Assembly).Distinct()
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => s_bclNamespaces.Contains(t.Namespace))
            .Select(t => t.Name.Split('`')[0])
            .ToHashSet(StringComparer.Ordinal);
        // Nested types are left out, since their outer type qualifies them, and so are names
        // starting with "<", which source code cannot declare.
        var ours = new[] { typeof(VitrineApp), typeof(Vitrine.Engine.Host), typeof(Vitrine.Desktop.HeadlessPlatform), typeof(Vitrine.Node.LocalNode) }
            .SelectMany(a => a.Assembly.GetTypes())
            .Where(t => t.Namespace?.StartsWith("Vitrine", StringComparison.Ordinal) == true && !t.IsNested && !t.Name.StartsWith('<'))
            .Select(t => t.FullName!)
            .Where(n => bcl.Contains(n[(n.LastIndexOf('.') + 1)..].Split('`')[0]));
        Assert.Empty(ours);
    }

    [Fact]
    public void Every_name_and_path_the_architecture_page_gives_exists_in_the_tree()
    {
        string root = RepositoryRoot();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var dir in new[] { "src", "tests", "bench" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                // Build output may hold generated sources, whose names would hide a word that the
                // real sources no longer have.
                if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
                {
                    continue;
                }
                foreach (Match m in Identifier().Matches(File.ReadAllText(file)))
                {
                    names.Add(m.Value);
                }
            }
        }
        var missing = new List<string>();
        foreach (Match span in CodeSpan().Matches(File.ReadAllText(Path.Combine(root, "ARCHITECTURE.md"))))
        {
            string text = span.Groups[1].Value;
            if (text.StartsWith('-'))
            {
                continue; // a command-line option
            }
            // A span such as `Shell/DemoNodeTests` is found as a test file. One that ends in a
            // slash or starts with "logs/" passes without being on disk, and one with a space is
            // checked word by word below.
            if (text.Contains('/') && !text.Contains(' '))
            {
                // A path: in the repository, or a test file below the app's test project.
                bool found = File.Exists(Path.Combine(root, text)) || Directory.Exists(Path.Combine(root, text))
                    || File.Exists(Path.Combine(root, "tests/Vitrine.Tests", text + ".cs"))
                    || text.EndsWith('/') || text.StartsWith("logs/", StringComparison.Ordinal);
                if (!found)
                {
                    missing.Add(text);
                }
                continue;
            }
            // Words of code: every one with a capital letter is a name the code declares or uses.
            foreach (Match word in Identifier().Matches(text))
            {
                // Words without a capital, such as commands, are skipped. In `Settings.Load` both
                // words are looked up separately, so the check does not show that one belongs to
                // the other.
                if (word.Value.Any(char.IsUpper) && !names.Contains(word.Value))
                {
                    missing.Add($"{word.Value} (in `{text}`)");
                }
            }
        }
        Assert.Empty(missing);
    }
}
