namespace CrowdSleuth.Game.App;

/// <summary>The user's settings; screens and services read and assign the fields directly.</summary>
public sealed class GameSettingData
{
    public EnLanguage language = EnLanguage.CH;

    public bool musicIsOn = true;

    public bool audioIsOn = true;

    public bool shakeIsOn = true;
}
