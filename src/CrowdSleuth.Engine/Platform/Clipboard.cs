namespace CrowdSleuth.Engine;

/// <summary>The system clipboard, as far as the game needs it: putting a text there for the player to paste.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the system refused it.</summary>
    bool SetText(string text);
}

/// <summary>The headless host's clipboard: it keeps the last text, for tests to read.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }
}
