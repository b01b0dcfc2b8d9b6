namespace CrowdSleuth.Game.Config;

/// <summary>A localised text (or picture address) in both languages, with fonts and sizes.</summary>
public sealed class LanguageConfigData
{
    public int id;

    public int lanType;

    public string? chinese;

    public string? chFont;

    public int chFontSize;

    public string? english;

    public string? enFont;

    public int enFontSize;
}
