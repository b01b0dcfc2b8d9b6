namespace CrowdSleuth.ContentBuilder;

/// <summary>Content that breaks a rule the game relies on; the message names the file and the row.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }
}
