namespace CrowdSleuth.Simulation;

/// <summary>The round's score rule, shared by the game's outcome and the verifier.</summary>
public static class SimScoring
{
    /// <summary>The share of the level time left times the level's score, in single precision, truncated; the time used is clamped to the level time.</summary>
    public static int SurplusScore(float totalTime, float usedTime, int levelScore)
    {
        float used = Math.Clamp(usedTime, 0f, totalTime);
        float left = (float)(totalTime - used);
        float share = (float)(left / totalTime);
        return (int)(float)(share * levelScore);
    }
}
