namespace Vitrine.Tests;

/// <summary>
/// Tests that share something of the process, so they never run beside another test: the display
/// (window tests), the process log (the program's own start), or the decode budget every app
/// leases from, or the whole machine (the resize test settles on a count of steady frames while
/// workers fill the grid). A headless app has its own log and data directory and needs none of this.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection : ICollectionFixture<Vitrine.Desktop.Tests.DisplayFixture>
{
    public const string Name = "App";
}
