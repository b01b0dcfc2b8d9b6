using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Crowd;

/// <summary>The round's map backdrop, cloned from "MapObj" and dressed with the map row's sprite.</summary>
public sealed class GameMap
{
    public const string MAP_TEMPLATE = "MapObj";

    public GameMap(int mapId)
    {
        this.mapId = mapId;
    }

    public int mapId { get; }

    public SceneObject? mapObj;

    public SpriteRenderer? spRenderer;

    public void InitMap()
    {
        mapObj = NuvResManager.Inst?.ClonePreloadObj(MAP_TEMPLATE);
        if (mapObj == null)
        {
            Log.Error("GameMap: template \"{0}\" is not preloaded; map {1} has no backdrop", MAP_TEMPLATE, mapId);
            return;
        }

        spRenderer = mapObj.GetComponentInChildren<SpriteRenderer>();
        CrowdMapInfo? row = CrowdContent.Current.Map(mapId);
        if (row?.resName == null)
        {
            Log.Error("GameMap: no map row {0}", mapId);
            return;
        }

        SpriteRenderer? target = spRenderer;
        NuvResManager.Inst?.LoadAssetAsync<Sprite>(row.resName, sprite => SpriteLanding.Land(target, sprite));
    }

    public void DeleteMap()
    {
        if (mapObj != null && mapObj.IsAlive)
        {
            mapObj.Destroy();
        }
    }
}
