namespace CrowdSleuth.Game.Framework;

/// <summary>Payload of <see cref="GameEvent.OnADClosed"/>.</summary>
public sealed class ADClosedParam : NuvEventParam
{
    public ADClosedParam(bool watchCompleted)
    {
        this.watchCompleted = watchCompleted;
    }

    /// <summary>True when the rewarded video was watched to its end.</summary>
    public readonly bool watchCompleted;
}
