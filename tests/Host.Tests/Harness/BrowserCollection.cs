namespace Companion.Host.Tests.Harness;

/// <summary>The tests that drive Chromium: one browser for all of them, one test at a time.</summary>
[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<BrowserFixture>
{
    public const string Name = "browser";
}
