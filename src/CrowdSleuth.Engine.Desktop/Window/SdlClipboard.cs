namespace CrowdSleuth.Engine.Desktop;

/// <summary>The system clipboard through SDL, which owns the window (X11 selections, the Windows clipboard).</summary>
internal sealed class SdlClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (SdlNative.SetClipboardText(text))
        {
            return true;
        }

        Log.Error("Clipboard: the text was not taken ({0})", SdlNative.LastError());
        return false;
    }
}
