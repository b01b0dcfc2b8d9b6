using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Tests.Framework;

public sealed class NuvEventManagerTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { LogToConsole = false, LogToFile = false });
    readonly List<string> calls = new();

    NuvEventManager Bus => NuvEventManager.Inst;

    public void Dispose() => host.Dispose();

    sealed class Listener
    {
        readonly List<string> log;
        readonly string name;

        public Listener(List<string> log, string name)
        {
            this.log = log;
            this.name = name;
        }

        public Action<int, NuvEventParam?>? Extra { get; set; }

        public void On(int id, NuvEventParam? p)
        {
            log.Add($"{name}:{id}");
            Extra?.Invoke(id, p);
        }
    }

    [Fact]
    public void Events_of_a_frame_reach_every_listener_in_sending_order_in_the_next_pass_with_the_shared_payload()
    {
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        var payloads = new List<NuvEventParam?>();
        Bus.RegisterEvent(0, a.On);
        Bus.RegisterEvent(0, b.On);
        Bus.RegisterEvent(1, a.On);
        Bus.RegisterEvent(0, (_, p) => payloads.Add(p));
        Bus.RegisterEvent(1, (_, p) => payloads.Add(p));

        var closed = new ADClosedParam(false);
        Bus.SendEvent((int)GameEvent.OnADClosed, closed);
        Bus.SendEvent((int)GameEvent.OnAudioSettingChanged, null);
        Assert.Empty(calls);

        host.Step();
        Assert.Equal(new[] { "a:0", "b:0", "a:1" }, calls);
        Assert.Equal(new NuvEventParam?[] { closed, null }, payloads);
        Assert.False(((ADClosedParam)payloads[0]!).watchCompleted);
        Assert.Empty(Bus.eventList);

        host.Step();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void An_event_sent_during_the_pass_is_delivered_in_the_same_pass_after_those_already_queued()
    {
        var a = new Listener(calls, "a") { Extra = (id, _) => { if (id == 0) { Bus.SendEvent(2); } } };
        Bus.RegisterEvent(0, a.On);
        Bus.RegisterEvent(1, a.On);
        Bus.RegisterEvent(2, a.On);
        Bus.SendEvent(0);
        Bus.SendEvent(1);

        host.Step();

        Assert.Equal(new[] { "a:0", "a:1", "a:2" }, calls);
        Assert.Empty(Bus.eventList);
    }

    [Fact]
    public void An_event_nobody_listens_to_at_delivery_is_dropped_even_for_a_listener_registering_next()
    {
        Bus.SendEvent(5);
        host.Step();
        var a = new Listener(calls, "a");
        Bus.RegisterEvent(5, a.On);
        host.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void Registering_an_equal_callback_again_keeps_one_call_and_moves_it_last()
    {
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        Bus.RegisterEvent(3, a.On);
        Bus.RegisterEvent(3, b.On);
        Bus.RegisterEvent(3, new NuvEventCallback(a.On)); // a delegate built anew, same target and method

        Bus.SendEvent(3);
        host.Step();

        Assert.Equal(new[] { "b:3", "a:3" }, calls);
    }

    [Fact]
    public void Registration_changes_during_a_delivery_apply_from_the_next_delivery_on()
    {
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        var c = new Listener(calls, "c");
        a.Extra = (_, _) =>
        {
            Bus.UnRegisterEvent(4, b.On);
            Bus.RegisterEvent(4, c.On);
        };
        Bus.RegisterEvent(4, a.On);
        Bus.RegisterEvent(4, b.On);

        Bus.SendEvent(4);
        Bus.SendEvent(4);
        host.Step();

        // First delivery: the snapshot still holds b and not c. Second (same pass): b gone, c there.
        Assert.Equal(new[] { "a:4", "b:4", "a:4", "c:4" }, calls);
    }

    [Fact]
    public void Removing_the_last_callback_removes_the_identifier_and_registering_again_works_as_new()
    {
        var a = new Listener(calls, "a");
        Bus.RegisterEvent(7, a.On);
        Bus.UnRegisterEvent(7, new NuvEventCallback(a.On));
        Assert.False(Bus.eventCallbackDict.ContainsKey(7));
        Bus.UnRegisterEvent(7, a.On);
        Bus.UnRegisterEvent(8, a.On);

        Bus.SendEvent(7);
        host.Step();
        Assert.Empty(calls);

        Bus.RegisterEvent(7, a.On);
        Bus.SendEvent(7);
        host.Step();
        Assert.Equal(new[] { "a:7" }, calls);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_and_later_events_still_run()
    {
        var a = new Listener(calls, "a");
        Bus.RegisterEvent(1, (_, _) => throw new InvalidOperationException("boom"));
        Bus.RegisterEvent(1, a.On);
        Bus.SendEvent(1);
        Bus.SendEvent(1);

        host.Step();

        Assert.Equal(new[] { "a:1", "a:1" }, calls);
        Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        Assert.Empty(Bus.eventList);
    }
}
