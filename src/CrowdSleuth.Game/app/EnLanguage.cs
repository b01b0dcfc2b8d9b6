namespace CrowdSleuth.Game.App;

/// <summary>Interface language, stored as its integer value.</summary>
public enum EnLanguage
{
    CH = 0,
    EN = 1,
}
