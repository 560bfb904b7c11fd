using System.Net;
using System.Text;
using System.Text.Json;

namespace Vitrine.Node.Tests;
public sealed record Page(IReadOnlyList<Entry> Entries, string? NextKey, string Total);
