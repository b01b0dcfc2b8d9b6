namespace CrowdSleuth.Game.Framework;

/// <summary>Identifiers of the game's events on the bus (the bus itself works on plain integers).</summary>
public enum GameEvent
{
    OnADClosed = 0,
    OnAudioSettingChanged = 1,

    /// <summary>A rewarded video was asked for and none could be shown (none loaded, or the display failed).</summary>
    OnADPlayFailed = 2,
}
