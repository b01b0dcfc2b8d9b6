using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>Base of the game's screens: event-bus listening removed on close, and screen scaling by width.</summary>
public abstract class UIBasePanel : NuvUIBase
{
    public List<GameEvent>? eventList { get; private set; } = new();

    public CanvasScaler? cScaler { get; private set; }

    /// <summary>For a screen that back closes: Esc or the gamepad's B does what its close button does; Start does nothing.</summary>
    protected static BackAnswer CloseOnBack(BackKey key, Action close)
    {
        if (key != BackKey.Back)
        {
            return BackAnswer.Ignored;
        }

        close();
        return BackAnswer.Taken;
    }

    protected override void OnLoaded()
    {
        base.OnLoaded();
        cScaler = gameObject.GetComponent<CanvasScaler>();
        if (cScaler != null)
        {
            cScaler.matchWidthOrHeight = 0f;
        }
    }

    protected override void OnClosed()
    {
        base.OnClosed();
        if (eventList == null)
        {
            return;
        }

        foreach (GameEvent e in eventList)
        {
            NuvEventManager.Inst.UnRegisterEvent((int)e, ProcessEvent);
        }

        eventList.Clear();
        eventList = null;
    }

    public void RegisterEvent(GameEvent gameEvent)
    {
        if (eventList == null || eventList.Contains(gameEvent))
        {
            return;
        }

        eventList.Add(gameEvent);
        NuvEventManager.Inst.RegisterEvent((int)gameEvent, ProcessEvent);
    }

    public void ProcessEvent(int eventId, NuvEventParam? eventParam) => OnEvent((GameEvent)eventId, eventParam);

    protected virtual void OnEvent(GameEvent gameEvent, NuvEventParam? eventParam)
    {
    }
}
