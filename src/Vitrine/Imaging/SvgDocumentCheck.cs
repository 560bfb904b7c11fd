using System.Text.RegularExpressions;
using System.Xml;

namespace Vitrine;

/// <summary>
/// Bounds an SVG document before the drawing library sees it. The library follows references
/// (a gradient's href, a pattern's or marker's contents, a use) by recursion: a reference cycle
/// overflows its stack and kills the process, and long or branching chains make the drawing cost
/// grow without bound. Thread-safe: it reads only the document it is given.
/// </summary>
public static partial class SvgDocumentCheck
{
    /// <summary>Elements a document may hold.</summary>
    public const int MaxElements = 10_000;

    /// <summary>How deep elements may nest.</summary>
    public const int MaxNesting = 64;

    /// <summary>How long a chain of references (a use of a group whose fill is a pattern, ...) may be.</summary>
    public const int MaxReferenceDepth = 16;

    /// <summary>Elements the drawing may visit once every reference is followed where it is made.</summary>
    public const long MaxExpandedElements = 200_000;

    [GeneratedRegex(@"url\(\s*['""]?#([^'"")\s]+)", RegexOptions.CultureInvariant)]
    private static partial Regex UrlReference();

    [GeneratedRegex(@"([^{}]+)\{([^{}]*)\}", RegexOptions.CultureInvariant)]
    private static partial Regex StyleRule();

    [GeneratedRegex(@"\[[^\]]*\]|::?[\w-]+(\([^)]*\))?", RegexOptions.CultureInvariant)]
    private static partial Regex AttributeOrPseudo();

    [GeneratedRegex(@"([.#]?)([^.#]+)", RegexOptions.CultureInvariant)]
    private static partial Regex SimpleSelector();

    /// <summary>Why the document must not be drawn, or null when it is within every bound.</summary>
    public static string? Refusal(XmlElement root)
    {
        var elements = new List<XmlElement>();
        if (Collect(root, elements) is { } tooLarge)
        {
            return tooLarge;
        }
        var ids = new Dictionary<string, XmlElement>(StringComparer.Ordinal);
        foreach (var e in elements)
        {
            string id = e.GetAttribute("id").Trim();
            if (id.Length > 0)
            {
                ids.TryAdd(id, e);
            }
        }
        var references = References(elements, ids);
        return new Graph(references, ids).Refusal(elements.Count);
    }

    /// <summary>Every element in document order, or why there are too many or they nest too deep.</summary>
    private static string? Collect(XmlElement root, List<XmlElement> elements)
    {
        var stack = new Stack<(XmlElement Element, int Depth)>();
        stack.Push((root, 1));
        while (stack.Count > 0)
        {
            var (e, depth) = stack.Pop();
            if (depth > MaxNesting)
            {
                return $"the SVG nests elements more than {MaxNesting} deep";
            }
            elements.Add(e);
            if (elements.Count > MaxElements)
            {
                return $"the SVG has more than {MaxElements} elements";
            }
            // Forward links only: a node's previous sibling is found by walking from the first.
            int mark = stack.Count;
            for (var child = e.FirstChild; child != null; child = child.NextSibling)
            {
                if (child is XmlElement c)
                {
                    stack.Push((c, depth + 1));
                }
            }
            Reverse(stack, mark);
        }
        return null;
    }

    /// <summary>Reverses the entries pushed since the stack held <paramref name="mark"/>, so children pop in document order.</summary>
    private static void Reverse(Stack<(XmlElement, int)> stack, int mark)
    {
        var pushed = new List<(XmlElement, int)>(stack.Count - mark);
        while (stack.Count > mark)
        {
            pushed.Add(stack.Pop());
        }
        foreach (var entry in pushed)
        {
            stack.Push(entry);
        }
    }

    /// <summary>
    /// Why a document read as it streams in must not even be built: more elements, or deeper
    /// nesting, than any drawing allows. Null when it is within both.
    /// </summary>
    public static string? StreamRefusal(XmlReader reader)
    {
        int elements = 0;
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                continue;
            }
            if (++elements > MaxElements)
            {
                return $"the SVG has more than {MaxElements} elements";
            }
            if (reader.Depth >= MaxNesting)
            {
                return $"the SVG nests elements more than {MaxNesting} deep";
            }
        }
        return null;
    }

    /// <summary>Each reference as the element that makes it and the id it names (only ids the document has).</summary>
    private static List<(XmlElement From, string To)> References(List<XmlElement> elements, Dictionary<string, XmlElement> ids)
    {
        var found = new List<(XmlElement, string)>();
        void Add(XmlElement from, string to)
        {
            if (ids.ContainsKey(to))
            {
                found.Add((from, to));
            }
        }
        var sheets = new List<string>();
        foreach (var e in elements)
        {
            foreach (XmlAttribute a in e.Attributes)
            {
                string value = a.Value.Trim();
                if (a.LocalName is "href" && value.StartsWith('#'))
                {
                    Add(e, value[1..]);
                }
                if (!IsUndrawnPaint(e))
                {
                    foreach (Match m in UrlReference().Matches(value))
                    {
                        Add(e, m.Groups[1].Value);
                    }
                }
            }
            if (e.LocalName == "style")
            {
                sheets.Add(e.InnerText);
            }
        }
        // A style sheet's reference is made by every element its rule could select.
        foreach (var sheet in sheets)
        {
            foreach (Match rule in StyleRule().Matches(sheet))
            {
                var targets = UrlReference().Matches(rule.Groups[2].Value).Select(m => m.Groups[1].Value).ToList();
                if (targets.Count == 0)
                {
                    continue;
                }
                foreach (var e in elements.Where(e => !IsUndrawnPaint(e) && rule.Groups[1].Value.Split(',').Any(s => Selects(s, e))))
                {
                    targets.ForEach(t => Add(e, t));
                }
            }
        }
        return found;
    }

    /// <summary>A gradient and its stops are never painted themselves: a fill they carry is followed by nobody.</summary>
    private static bool IsUndrawnPaint(XmlElement e) => e.LocalName is "linearGradient" or "radialGradient" or "stop";

    /// <summary>
    /// True when the selector may select the element, judged by its last compound only (type, class,
    /// id): a looser match than the browser's, which can only find more references, never fewer.
    /// </summary>
    private static bool Selects(string selector, XmlElement e)
    {
        string last = selector.Trim().Split([' ', '>', '+', '~', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        last = AttributeOrPseudo().Replace(last, "");
        if (last.Length == 0 || last == "*")
        {
            return true;
        }
        var parts = SimpleSelector().Matches(last);
        var classes = e.GetAttribute("class").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (Match p in parts)
        {
            string name = p.Groups[2].Value;
            bool ok = p.Groups[1].Value switch
            {
                "." => classes.Contains(name, StringComparer.Ordinal),
                "#" => e.GetAttribute("id").Trim() == name,
                _ => name == "*" || e.LocalName == name,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// References between elements with ids. A reference made inside an element with an id is made
    /// by that element too: drawing it follows the reference (a pattern whose child is filled with
    /// the pattern draws itself).
    /// </summary>
    private sealed class Graph
    {
        private readonly Dictionary<XmlElement, List<string>> _out = new();
        private readonly Dictionary<string, XmlElement> _ids;
        private readonly Dictionary<string, long> _cost = new(StringComparer.Ordinal);
        private readonly HashSet<string> _open = new(StringComparer.Ordinal);
        private readonly List<string> _all = new();

        public Graph(List<(XmlElement From, string To)> references, Dictionary<string, XmlElement> ids)
        {
            _ids = ids;
            foreach (var (from, to) in references)
            {
                _all.Add(to);
                for (XmlNode? n = from; n is XmlElement e; n = n.ParentNode)
                {
                    if (e.GetAttribute("id").Trim() is { Length: > 0 } id && ids.TryGetValue(id, out var owner) && owner == e)
                    {
                        if (!_out.TryGetValue(e, out var list))
                        {
                            _out[e] = list = new List<string>();
                        }
                        list.Add(to);
                    }
                }
            }
        }

        public string? Refusal(int elementCount)
        {
            long total = elementCount;
            try
            {
                foreach (var to in _all)
                {
                    total = Math.Min(long.MaxValue / 2, total + Cost(to, 1));
                }
            }
            catch (RefusedException ex)
            {
                return ex.Message;
            }
            return total > MaxExpandedElements ? $"the SVG's references draw more than {MaxExpandedElements} elements" : null;
        }

        /// <summary>Elements drawn where the id is referenced: its own and those of everything it references.</summary>
        private long Cost(string id, int depth)
        {
            if (_cost.TryGetValue(id, out long known))
            {
                return known;
            }
            if (_open.Contains(id))
            {
                throw new RefusedException($"the SVG's element \"{id}\" refers to itself");
            }
            if (depth > MaxReferenceDepth)
            {
                throw new RefusedException($"the SVG's references are more than {MaxReferenceDepth} deep");
            }
            _open.Add(id);
            var element = _ids[id];
            long cost = element.SelectNodes(".//*")!.Count + 1;
            foreach (var to in _out.GetValueOrDefault(element) ?? [])
            {
                cost = Math.Min(long.MaxValue / 2, cost + Cost(to, depth + 1));
            }
            _open.Remove(id);
            _cost[id] = cost;
            return cost;
        }
    }

    private sealed class RefusedException(string message) : Exception(message);
}
