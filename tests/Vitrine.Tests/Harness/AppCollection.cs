using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests;
/// <summary>Tests that build the whole app share the process log and the display, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection : ICollectionFixture<Vitrine.Desktop.Tests.DisplayFixture>
{
    public const string Name = "App";
}
