using System.Collections;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// A figure on the board, known to the round by its round-unique <see cref="objId"/>. Created hidden from its
/// preloaded template, shown 0.5 s after <see cref="Born"/> behind a smoke puff; its movement belongs to the
/// <see cref="GamePlayFlock"/> on the same object.
/// </summary>
public abstract class GamePlayObj : Component
{
    public const string TARGET_TAG = "GamePlayObj";
    public const string FACE_TEMPLATE = "FaceObj";
    public const string INTERFERENCE_TEMPLATE = "InterferenceObj";
    public const string SMOKE_TEMPLATE = "EffectSmoke";
    public const string ARREST_MARKER_TEMPLATE = "Prites";
    public const string ARREST_SOUND = "Audio1005";

    /// <summary>Sorting orders each figure may use above its base; figures get disjoint ranges so overlaps never interleave parts.</summary>
    public const int SORTING_STRIDE = 10;

    // Ranges repeat after this many figures; a round has a few dozen at most.
    const int SortingSlots = 1000;

    public static readonly Vector3 ArrestMarkerOffset = new(-0.5f, 0.2f, 0f);

    public EnGamePlayObjType objType;

    public int objId;

    SceneObject? smoke;

    /// <summary>
    /// Clones the figure template of <paramref name="objType"/>, sets its type and identifier and hides it.
    /// Null (and an error naming the problem) when the type is unknown or the template is not preloaded.
    /// </summary>
    public static GamePlayObj? CreateObj(EnGamePlayObjType objType, int objId)
    {
        string address;
        switch (objType)
        {
            case EnGamePlayObjType.Face:
                address = FACE_TEMPLATE;
                break;
            case EnGamePlayObjType.Interference:
                address = INTERFERENCE_TEMPLATE;
                break;
            default:
                Log.Error("GamePlayObj: unknown figure type {0} for object {1}", (int)objType, objId);
                return null;
        }

        NuvResManager? res = NuvResManager.Inst;
        SceneObject? obj = res?.ClonePreloadObj(address);
        if (obj == null)
        {
            Log.Error("GamePlayObj: template \"{0}\" is not preloaded; object {1} not created", address, objId);
            return null;
        }

        GamePlayObj? gpo = obj.GetComponent<GamePlayObj>();
        if (gpo == null)
        {
            Log.Error("GamePlayObj: template \"{0}\" carries no GamePlayObj", address);
            obj.Destroy();
            return null;
        }

        gpo.objType = objType;
        gpo.objId = objId;
        gpo.SetSortingBase(obj.Host.Services.GetOrCreate<FigureCounter>().Next() % SortingSlots * SORTING_STRIDE);
        if (GameSetting.Current?.data.highVisibilityFaces == true)
        {
            FigureOutline.Attach(gpo);
        }

        gpo.Inactive();
        return gpo;
    }

    /// <summary>Base of this figure's sorting range; its parts draw at their template orders above it.</summary>
    public int sortingBase { get; private set; }

    /// <summary>Moves the figure's whole sorting range to start at <paramref name="baseOrder"/>.</summary>
    public void SetSortingBase(int baseOrder)
    {
        int shift = baseOrder - sortingBase;
        sortingBase = baseOrder;
        var renderers = new List<SpriteRenderer>();
        gameObject.GetComponentsInChildren(renderers);
        foreach (SpriteRenderer r in renderers)
        {
            r.sortingOrder += shift;
        }
    }

    /// <summary>Places the figure and brings it into view: smoke at once, the figure after 0.5 s, smoke gone after 0.7 s.</summary>
    public void Born(Vector3 bornPos)
    {
        gameObject.Position = bornPos;
        StartCoroutine(BornRoutine());
    }

    IEnumerator BornRoutine()
    {
        smoke = NuvResManager.Inst?.ClonePreloadObj(SMOKE_TEMPLATE);
        if (smoke != null)
        {
            smoke.Position = gameObject.Position;
        }
        else
        {
            Log.Error("GamePlayObj: template \"{0}\" is not preloaded; birth without smoke", SMOKE_TEMPLATE);
        }

        yield return new WaitForSeconds(0.5f);
        Active();
        yield return new WaitForSeconds(0.2f);
        DestroySmoke();
    }

    void DestroySmoke()
    {
        smoke?.Destroy();
        smoke = null;
    }

    /// <summary>The smoke is not attached to the figure; a figure torn down mid-birth takes its smoke along.</summary>
    protected override void OnDestroy() => DestroySmoke();

    /// <summary>Gamepad rumble of an arrest and of a wrong pick: strength 0..1, seconds.</summary>
    public const float ARREST_RUMBLE = 0.5f;
    public const float ARREST_RUMBLE_SECONDS = 0.25f;
    public const float WRONG_RUMBLE = 1f;
    public const float WRONG_RUMBLE_SECONDS = 0.5f;

    public void Arrest()
    {
        Rumble(ARREST_RUMBLE, ARREST_RUMBLE_SECONDS);
        OnArrest();
    }

    public void ArrestWrong()
    {
        Rumble(WRONG_RUMBLE, WRONG_RUMBLE_SECONDS);
        ShakeMotion.Shake(ShakeNode, WRONG_SHAKE, WRONG_RUMBLE_SECONDS);
        OnArrestWrong();
    }

    /// <summary>Sideways shake of a wrongly picked figure's drawing, world units (none with reduced motion).</summary>
    public const float WRONG_SHAKE = 0.12f;

    /// <summary>The renderers whose parts make the figure's outer shape: the high-visibility outline goes round them.</summary>
    public virtual IEnumerable<SpriteRenderer?> SilhouetteRenderers => Array.Empty<SpriteRenderer?>();

    /// <summary>The node that carries the figure's drawing: a wrong pick shakes it while the figure itself stays put.</summary>
    protected virtual SceneObject? ShakeNode => null;

    /// <summary>Only with the vibration switch on; looking it up never creates the global state.</summary>
    void Rumble(float strength, float seconds)
    {
        if (GameGlobal.HasInstance && GameGlobal.Inst.gameSetting.data.shakeIsOn)
        {
            Host.Vibrate(strength, seconds);
        }
    }

    public void Gloat() => OnGloat();

    public virtual void Inactive()
    {
    }

    public virtual void Active()
    {
    }

    public virtual void OnArrestWrong()
    {
    }

    /// <summary>Arrest sound now; 0.03 s later the marker, attached at <see cref="ArrestMarkerOffset"/> so it moves with the figure.</summary>
    public virtual void OnArrest()
    {
        AudioPlayer.PlayAudio(ARREST_SOUND);
        StartCoroutine(ArrestRoutine());
    }

    IEnumerator ArrestRoutine()
    {
        yield return new WaitForSeconds(0.03f);
        SceneObject? marker = NuvResManager.Inst?.ClonePreloadObj(ARREST_MARKER_TEMPLATE);
        if (marker == null)
        {
            Log.Error("GamePlayObj: template \"{0}\" is not preloaded; arrest without marker", ARREST_MARKER_TEMPLATE);
            yield break;
        }

        marker.Position = gameObject.Position;
        marker.LocalScale = Vector3.One;
        marker.SetParent(gameObject, keepWorld: true);
        marker.LocalPosition = ArrestMarkerOffset;
    }

    public virtual void OnGloat()
    {
    }

    internal sealed class FigureCounter
    {
        int next;

        public int Next() => next++;
    }
}
