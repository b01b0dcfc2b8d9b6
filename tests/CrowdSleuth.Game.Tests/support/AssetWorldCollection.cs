namespace CrowdSleuth.Game.Tests.Support;

/// <summary>
/// Tests that build asset folders and load from them run one class at a time: together they would crowd the
/// thread pool that every test's asset loads share, and slow the time-bounded start-up tests elsewhere.
/// </summary>
[CollectionDefinition(Name)]
public sealed class AssetWorldCollection
{
    public const string Name = "Asset worlds";
}
