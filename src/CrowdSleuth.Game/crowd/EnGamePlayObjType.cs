namespace CrowdSleuth.Game.Crowd;

/// <summary>Kind of a figure on the board.</summary>
public enum EnGamePlayObjType
{
    Face = 0,
    Interference = 1,
}
