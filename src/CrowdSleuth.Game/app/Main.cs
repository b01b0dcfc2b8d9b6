using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.App;

/// <summary>Entry component of the first scene: starts the game once, when the scene starts.</summary>
public sealed class Main : Component
{
    protected override void Start() => GameGlobal.Inst.InitGame();
}
