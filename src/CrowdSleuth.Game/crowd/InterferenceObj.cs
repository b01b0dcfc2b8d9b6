using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Crowd;

/// <summary>A decoy figure: one renderer set up by the "InterferenceObj" template.</summary>
public sealed class InterferenceObj : GamePlayObj
{
    public SpriteRenderer? baseSR;

    /// <summary>The decoy's row in the decoy table.</summary>
    public int inferenceId { get; private set; }

    /// <summary>Disables the renderer only; the figure keeps its position and pick area.</summary>
    public override void Inactive()
    {
        if (baseSR != null)
        {
            baseSR.enabled = false;
        }
    }

    public override void Active()
    {
        if (baseSR != null)
        {
            baseSR.enabled = true;
        }
    }

    protected override SceneObject? ShakeNode => baseSR?.gameObject;

    public override IEnumerable<SpriteRenderer?> SilhouetteRenderers => new[] { baseSR };

    public void SetInferenceData(int inferenceId)
    {
        this.inferenceId = inferenceId;
        string? resName = CrowdContent.Current.DecoyResName(inferenceId);
        if (resName == null)
        {
            Log.Error("InterferenceObj {0}: no decoy row {1}", objId, inferenceId);
            return;
        }

        SpriteRenderer? target = baseSR;
        NuvResManager.Inst?.LoadAssetAsync<Sprite>(resName, sprite => SpriteLanding.Land(target, sprite));
    }
}
