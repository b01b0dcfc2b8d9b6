namespace CrowdSleuth.Engine.Tests.Assets
{
    public sealed class ComponentRegistryTests
    {
        [Fact]
        public void Names_resolve_to_components_of_any_assembly_that_builds_on_the_engine_and_ambiguity_gives_none()
        {
            Assert.Equal(typeof(RegistryProbeOnly), ComponentRegistry.Resolve(nameof(RegistryProbeOnly)));
            Assert.Equal(typeof(RegistryProbeOnly), ComponentRegistry.Resolve(typeof(RegistryProbeOnly).FullName!));
            Assert.Equal(typeof(SpriteRenderer), ComponentRegistry.Resolve(nameof(SpriteRenderer)));

            // Two components share the simple name: only their full names tell them apart.
            Assert.Null(ComponentRegistry.Resolve("RegistryProbeTwin"));
            Assert.Equal(typeof(RegistryTwinA.RegistryProbeTwin), ComponentRegistry.Resolve(typeof(RegistryTwinA.RegistryProbeTwin).FullName!));

            Assert.Null(ComponentRegistry.Resolve("NoSuchComponentAnywhere"));
            Assert.Null(ComponentRegistry.Resolve(nameof(RegistryProbeNotAComponent)));
        }
    }

    public sealed class RegistryProbeOnly : Component
    {
    }

    public sealed class RegistryProbeNotAComponent
    {
    }
}

namespace CrowdSleuth.Engine.Tests.Assets.RegistryTwinA
{
    public sealed class RegistryProbeTwin : Component
    {
    }
}

namespace CrowdSleuth.Engine.Tests.Assets.RegistryTwinB
{
    public sealed class RegistryProbeTwin : Component
    {
    }
}
