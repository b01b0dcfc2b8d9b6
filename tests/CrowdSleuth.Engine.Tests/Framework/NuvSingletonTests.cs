namespace CrowdSleuth.Engine.Tests.Framework;

public sealed class NuvSingletonTests
{
    sealed class Service : NuvSingleton<Service>
    {
        public int InitCount;

        protected override void InitOnCreate() => InitCount++;
    }

    [Fact]
    public void Inst_creates_on_demand_once_and_survives_scene_changes()
    {
        using var host = TestWorld.New();
        Service a = Service.Inst;
        Assert.Same(a, Service.Inst);
        Assert.Equal(1, a.InitCount);
        Assert.Equal("Service", a.gameObject.Name);
        Assert.True(a.gameObject.SurvivesSceneChange);

        host.Scene.LoadNew();
        host.Step();
        Assert.True(a.IsAlive);
        Assert.Same(a, Service.Inst);
    }

    [Fact]
    public void A_placed_instance_registers_itself_and_a_second_one_is_neither_registered_nor_removed()
    {
        using var host = TestWorld.New();
        var placed = new SceneObject("placed").AddComponent<Service>();
        Assert.Same(placed, Service.Inst);
        Assert.Equal(1, placed.InitCount);
        Assert.False(placed.gameObject.SurvivesSceneChange);

        var second = new SceneObject("second").AddComponent<Service>();
        host.Step();
        Assert.Same(placed, Service.Inst);
        Assert.True(second.IsAlive);
        Assert.Equal(0, second.InitCount);
    }

    [Fact]
    public void Each_host_has_its_own_instances()
    {
        Service first;
        using (var host = TestWorld.New())
        {
            first = Service.Inst;
        }

        using var other = TestWorld.New();
        Assert.NotSame(first, Service.Inst);
    }
}
