namespace CrowdSleuth.Game.App;

/// <summary>What the store says about the level last played (stored as its integer value).</summary>
public enum SavedGameState
{
    Gaming = 0,
    Faild = 1,
    Succesed = 2,
}
