using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Publish/subscribe bus. <see cref="SendEvent"/> only queues; the queue is delivered once per frame in the
/// engine's LateUpdate phase, in sending order. Events sent by a listener during the pass are delivered in the
/// same pass. A callback is identified by its target object and method, so an equal delegate built again
/// removes or moves it.
/// </summary>
public sealed class NuvEventManager : NuvSingleton<NuvEventManager>
{
    public readonly List<NuvEvent> eventList = new();

    public readonly Dictionary<int, List<NuvEventCallback>> eventCallbackDict = new();

    // Reused for the per-event snapshot of listeners; a listener may send events but the pass is not re-entered.
    readonly List<NuvEventCallback> snapshot = new();
    bool delivering;

    public void RegisterEvent(int eventId, NuvEventCallback callback)
    {
        if (!eventCallbackDict.TryGetValue(eventId, out List<NuvEventCallback>? list))
        {
            list = new List<NuvEventCallback>();
            eventCallbackDict[eventId] = list;
        }

        int at = IndexOf(list, callback);
        if (at >= 0)
        {
            list.RemoveAt(at);
        }

        list.Add(callback);
    }

    public void UnRegisterEvent(int eventId, NuvEventCallback callback)
    {
        if (!eventCallbackDict.TryGetValue(eventId, out List<NuvEventCallback>? list))
        {
            return;
        }

        int at = IndexOf(list, callback);
        if (at < 0)
        {
            return;
        }

        list.RemoveAt(at);
        if (list.Count == 0)
        {
            eventCallbackDict.Remove(eventId);
        }
    }

    public void SendEvent(int eventId, NuvEventParam? param = null) => eventList.Add(new NuvEvent(eventId, param));

    /// <summary>Delivers one event to a snapshot of its listeners; unheard events are dropped.</summary>
    public void ConsumeEvent(NuvEvent evt)
    {
        if (!eventCallbackDict.TryGetValue(evt.eventId, out List<NuvEventCallback>? list))
        {
            return;
        }

        bool nested = delivering;
        List<NuvEventCallback> calls = nested ? new List<NuvEventCallback>(list) : snapshot;
        if (!nested)
        {
            snapshot.Clear();
            snapshot.AddRange(list);
            delivering = true;
        }

        try
        {
            for (int i = 0; i < calls.Count; i++)
            {
                try
                {
                    calls[i](evt.eventId, evt.param);
                }
                catch (Exception e)
                {
                    // One faulty listener must not starve the others or stall the queue.
                    Log.Error("Event {0} listener {1} failed: {2}", evt.eventId, calls[i].Method.Name, e.ToString());
                }
            }
        }
        finally
        {
            if (!nested)
            {
                delivering = false;
                snapshot.Clear();
            }
        }
    }

    protected override void LateUpdate() => DeliverQueued();

    /// <summary>The queue pass: the count is read again on every step, so events sent meanwhile are delivered too.</summary>
    internal void DeliverQueued()
    {
        try
        {
            for (int i = 0; i < eventList.Count; i++)
            {
                ConsumeEvent(eventList[i]);
            }
        }
        finally
        {
            eventList.Clear();
        }
    }

    static int IndexOf(List<NuvEventCallback> list, NuvEventCallback callback)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Target, callback.Target) && list[i].Method == callback.Method)
            {
                return i;
            }
        }

        return -1;
    }
}
