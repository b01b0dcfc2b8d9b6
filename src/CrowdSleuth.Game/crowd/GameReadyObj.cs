using System.Collections;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// The map intro: hidden at first, from its first frame it waits 0.5 s, shows the map's title with its start
/// sound for 3 s, then calls <see cref="endCallback"/> and destroys itself.
/// </summary>
public sealed class GameReadyObj : Component
{
    public const string READY_TEMPLATE = "GameReadyObj";
    public const float SHOW_DELAY = 0.5f;
    public const float SHOW_TIME = 3f;

    public Action? endCallback;

    public SpriteRenderer? mRenderer;

    public SceneObject? root;

    int mapId;
    bool hasMap;

    // The template applies each node's active flag after Awake, so the hiding happens here, before the first frame is drawn.
    protected override void Start()
    {
        root?.SetActive(false);
        StartCoroutine(Run());
    }

    public void Init(int mapId, Action? callback)
    {
        endCallback = callback;
        this.mapId = mapId;
        hasMap = true;
        CrowdMapInfo? row = CrowdContent.Current.Map(mapId);
        if (row?.titleRes == null)
        {
            Log.Error("GameReadyObj: no map row {0}", mapId);
            return;
        }

        SpriteRenderer? target = mRenderer;
        NuvResManager.Inst?.LoadAssetAsync<Sprite>(row.titleRes, sprite => SpriteLanding.Land(target, sprite));
    }

    IEnumerator Run()
    {
        yield return new WaitForSeconds(SHOW_DELAY);
        root?.SetActive(true);
        string? sound = hasMap ? CrowdContent.Current.Map(mapId)?.audioResName : null;
        if (!string.IsNullOrEmpty(sound))
        {
            AudioPlayer.PlayAudio(sound);
        }

        yield return new WaitForSeconds(SHOW_TIME);
        Action? callback = endCallback;
        endCallback = null;
        callback?.Invoke();
        gameObject.Destroy();
    }
}
