using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Crowd;

/// <summary>A face figure: six part renderers set up by the "FaceObj" template, under the node that carries <see cref="faceSR"/>.</summary>
public sealed class FaceObj : GamePlayObj
{
    public SpriteRenderer? faceSR;
    public SpriteRenderer? headSR;
    public SpriteRenderer? eyeSR;
    public SpriteRenderer? earSR;
    public SpriteRenderer? noseSR;
    public SpriteRenderer? mouthSR;

    /// <summary>Hides the node of <see cref="faceSR"/> and everything the template places under it.</summary>
    public override void Inactive() => faceSR?.gameObject.SetActive(false);

    public override void Active() => faceSR?.gameObject.SetActive(true);

    protected override SceneObject? ShakeNode => faceSR?.gameObject;

    public override IEnumerable<SpriteRenderer?> SilhouetteRenderers => new[] { faceSR, headSR, earSR };

    // Per part, the number of the latest sprite request: only its sprite may land.
    readonly int[] latestRequest = new int[(int)EnFacePart.Max];

    /// <summary>
    /// Shows the face given by six part ids (indexed by <see cref="EnFacePart"/>). The sprites are requested in
    /// part order and each goes on its renderer when it arrives, unless the figure is gone by then. When the face
    /// changes again before earlier sprites arrived (a re-deal), the latest request wins whatever the arrival
    /// order: a late sprite of the old face must not show on the new one.
    /// </summary>
    public void SetFaceData(int[] faceDataArray)
    {
        if (faceDataArray.Length < (int)EnFacePart.Max)
        {
            Log.Error("FaceObj {0}: face data has {1} parts, {2} expected", objId, faceDataArray.Length, (int)EnFacePart.Max);
            return;
        }

        ICrowdContent content = CrowdContent.Current;
        NuvResManager? res = NuvResManager.Inst;
        for (int i = 0; i < (int)EnFacePart.Max; i++)
        {
            var part = (EnFacePart)i;
            int id = faceDataArray[i];
            string? resName = content.PartResName(part, id);
            if (resName == null)
            {
                Log.Error("FaceObj {0}: no {1} row {2}", objId, part, id);
                latestRequest[i]++;
                continue;
            }

            SpriteRenderer? target = RendererOf(part);
            int request = ++latestRequest[i];
            res?.LoadAssetAsync<Sprite>(resName, sprite =>
            {
                if (request == latestRequest[(int)part])
                {
                    SpriteLanding.Land(target, sprite);
                }
            });
        }
    }

    SpriteRenderer? RendererOf(EnFacePart part) => part switch
    {
        EnFacePart.Face => faceSR,
        EnFacePart.Head => headSR,
        EnFacePart.Ear => earSR,
        EnFacePart.Eye => eyeSR,
        EnFacePart.Nose => noseSR,
        EnFacePart.Mouth => mouthSR,
        _ => null,
    };
}
