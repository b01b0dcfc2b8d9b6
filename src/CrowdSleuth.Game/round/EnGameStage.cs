namespace CrowdSleuth.Game.Round;

/// <summary>Stages of a round.</summary>
public enum EnGameStage
{
    /// <summary>Set-up, intro and the short wait before the crowd is born.</summary>
    None = 0,

    /// <summary>The crowd is born; no picking yet.</summary>
    Ready = 1,

    /// <summary>The clock runs and taps count.</summary>
    Gaming = 2,

    /// <summary>The outcome is decided.</summary>
    End = 3,
}
