using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Online;

/// <summary>The game's side of rewarded video. This base is never ready and plays nothing.</summary>
public class NuvADAgent
{
    /// <summary>An ad has finished loading and has not been played or closed since.</summary>
    protected bool logicADReady;

    public virtual void Init()
    {
    }

    public virtual void LoadAD()
    {
    }

    public virtual bool IsADReady() => false;

    public virtual void ShowAD()
    {
    }

    /// <summary>Makes sure an ad is loaded or loading.</summary>
    public void TryReadyAD()
    {
        if (IsADReady())
        {
            Log.Info("广告已准备好，等待播放");
        }
        else
        {
            Log.Info("广告未准备好，尝试加载广告");
            LoadAD();
        }
    }
}
