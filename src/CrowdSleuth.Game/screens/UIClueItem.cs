using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>One clue of the HUD's list: the picture of a part of the wanted face and the part's name.</summary>
public sealed class UIClueItem : Component
{
    /// <summary>Picture size of each part kind, layout units; the part sprites keep these proportions.</summary>
    public static readonly IReadOnlyDictionary<EnFacePart, Vector2> partSize = new Dictionary<EnFacePart, Vector2>
    {
        [EnFacePart.Head] = new(232f, 88f),
        [EnFacePart.Ear] = new(240f, 72f),
        [EnFacePart.Eye] = new(225f, 67f),
        [EnFacePart.Nose] = new(160f, 133f),
        [EnFacePart.Mouth] = new(256f, 96f),
    };

    /// <summary>The picture and name of a clue for a part the wanted face lacks, per part kind that may be lacking.</summary>
    public static readonly IReadOnlyDictionary<EnFacePart, (string Sprite, int NameId)> noneArt = new Dictionary<EnFacePart, (string, int)>
    {
        [EnFacePart.Head] = ("clue_none_head", 11011),
        [EnFacePart.Ear] = ("clue_none_ear", 11013),
    };

    public Image? clueImage { get; set; }

    public Text? clueName { get; set; }

    /// <summary>The part this item shows, once filled.</summary>
    public EnFacePart part { get; private set; } = EnFacePart.Max;

    /// <summary>Fills the item for the clue (<paramref name="clue"/>, <paramref name="id"/>), at <paramref name="rootScale"/> of its full size.</summary>
    public void SetData(EnFacePart clue, int id, float rootScale)
    {
        part = clue;
        if (clueName != null)
        {
            clueName.fontSize = MathF.Truncate(clueName.fontSize * rootScale);
        }

        if (clueImage?.gameObject.GetComponent<RectTransform>() is RectTransform rt && partSize.TryGetValue(clue, out Vector2 size))
        {
            rt.size = size * rootScale;
            rt.Invalidate();
        }

        (string? resName, int nameId) = clue switch
        {
            EnFacePart.Head => (HeadConfigTable.Inst.Get(id)?.resName, 11001),
            EnFacePart.Eye => (EyeConfigTable.Inst.Get(id)?.resName, 11002),
            EnFacePart.Ear => (EarConfigTable.Inst.Get(id)?.resName, 11003),
            EnFacePart.Nose => (NoseConfigTable.Inst.Get(id)?.resName, 11004),
            EnFacePart.Mouth => (MouthConfigTable.Inst.Get(id)?.resName, 11005),
            _ => (null, 0),
        };
        // Row 0 of a part table is the empty part of faces without one (no hair or hat, no ears): its sprite is
        // transparent, so the card shows a drawn "none" and says so, a clue the player can read.
        if (id == 0 && noneArt.TryGetValue(clue, out (string Sprite, int NameId) none))
        {
            (resName, nameId) = none;
        }

        GameUIExtension.SetText(clueName, nameId);
        if (!string.IsNullOrEmpty(resName))
        {
            GameUIExtension.SetImage(clueImage, resName);
        }
    }
}
