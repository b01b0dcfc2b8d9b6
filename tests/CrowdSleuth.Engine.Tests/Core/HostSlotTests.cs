namespace CrowdSleuth.Engine.Tests.Core;

public sealed class HostSlotTests
{
    sealed class SlotHolderComponent : Component
    {
    }

    static readonly HostSlot<string> First = new();
    static readonly HostSlot<string> Second = new();
    static readonly HostSlot<SlotHolderComponent> Live = new(m => m.IsAlive);

    [Fact]
    public void Two_slots_of_one_type_and_two_hosts_keep_their_own_values()
    {
        using var a = TestWorld.New();
        First.Set("a1");
        Second.Set("a2");
        using var b = TestWorld.New();
        Assert.Null(First.Get());
        First.Set("b1");

        Assert.Equal("b1", First.Get(b));
        Assert.Null(Second.Get(b));
        Assert.Equal("a1", First.Get(a));
        Assert.Equal("a2", Second.Get(a));
    }

    [Fact]
    public void A_slot_with_a_liveness_test_reads_empty_once_its_value_is_destroyed_and_a_leaver_never_clears_its_successor()
    {
        using var host = TestWorld.New();
        SlotHolderComponent old = new SceneObject("old").AddComponent<SlotHolderComponent>();
        Live.Set(old);
        Assert.Same(old, Live.Get());

        old.gameObject.Destroy();
        host.Step();
        Assert.Null(Live.Get());

        SlotHolderComponent successor = new SceneObject("new").AddComponent<SlotHolderComponent>();
        Live.Set(successor);
        Live.ClearIf(host, old);
        Assert.Same(successor, Live.Get());
        Live.ClearIf(host, successor);
        Assert.Null(Live.Get());
    }
}
