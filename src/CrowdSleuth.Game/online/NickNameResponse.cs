namespace CrowdSleuth.Game.Online;

/// <summary>Answer of the nickname endpoints.</summary>
public sealed class NickNameResponse
{
    /// <summary>0 means success; anything else is a refusal.</summary>
    public int code;

    public string? nickname;
}
