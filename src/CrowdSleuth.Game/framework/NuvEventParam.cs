namespace CrowdSleuth.Game.Framework;

/// <summary>Base of every event payload. One payload object is shared by all listeners of its event.</summary>
public class NuvEventParam
{
}
