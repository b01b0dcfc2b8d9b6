using System.Collections;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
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
        NuvResManager.Inst?.LoadAssetAsync<Sprite>(TitleFor(row.titleRes), sprite => SpriteLanding.Land(target, sprite));
    }

    /// <summary>Suffix of a title banner's Chinese version (its lettering is part of the art).</summary>
    public const string CHINESE_SUFFIX = "_zh";

    /// <summary>The title banner in the player's language: its Chinese version when playing in Chinese and it exists.</summary>
    string TitleFor(string titleRes)
    {
        string chinese = titleRes + CHINESE_SUFFIX;
        return GameSetting.Current?.data.language == EnLanguage.CH && Host.Assets.Exists(chinese) ? chinese : titleRes;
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
