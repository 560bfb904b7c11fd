namespace Vitrine.Desktop.Tests;

/// <summary>Raylib has one window per process: window tests run one after another, never beside others.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
}
