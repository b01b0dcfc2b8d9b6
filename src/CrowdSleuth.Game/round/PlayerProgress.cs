namespace CrowdSleuth.Game.Round;

/// <summary>The player's progress as a round's outcome reads and leaves it: next level, run score, best run score.</summary>
public readonly record struct PlayerProgress(int level, int totalScore, int maxScore);
