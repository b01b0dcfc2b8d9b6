namespace CrowdSleuth.Game.Tests.Online;

/// <summary>
/// The network tests run alone, one after another: they wait on real sockets, time-outs and an in-process web
/// server, and beside them the frame-budgeted asset tests of other classes would run short of threads and CPU.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineCollection
{
    public const string Name = "Leaderboard client over the network";
}
