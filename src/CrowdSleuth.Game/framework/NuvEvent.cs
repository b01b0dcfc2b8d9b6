namespace CrowdSleuth.Game.Framework;

/// <summary>Listener of the event bus.</summary>
public delegate void NuvEventCallback(int eventId, NuvEventParam? param);

/// <summary>A queued event: its identifier and optional payload.</summary>
public sealed class NuvEvent
{
    public NuvEvent(int eventId, NuvEventParam? param)
    {
        this.eventId = eventId;
        this.param = param;
    }

    public readonly int eventId;

    public readonly NuvEventParam? param;
}
