/*
 * Holds one decoy's identifier and the address of its sprite.
 */
namespace CrowdSleuth.Game.Config;

/// <summary>A decoy figure.</summary>
public sealed class InterferenceConfigData
{
    public int id;

    public string? resName;
}
