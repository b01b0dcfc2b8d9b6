namespace CrowdSleuth.Game.Framework;

/// <summary>Identifiers of the game's events on the bus (the bus itself works on plain integers).</summary>
public enum GameEvent
{
    OnADClosed = 0,
    OnAudioSettingChanged = 1,
}
