namespace CrowdSleuth.Game.Round;

/// <summary>The play controller every round uses.</summary>
public sealed class NormalModePlayController : PlayController
{
}
