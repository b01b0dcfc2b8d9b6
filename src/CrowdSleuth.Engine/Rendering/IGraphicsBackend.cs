namespace CrowdSleuth.Engine;

/// <summary>Creates GPU objects for decoded textures. Called on the main thread only.</summary>
public interface IGraphicsBackend
{
    /// <summary>False when textures need no upload (headless).</summary>
    bool NeedsUpload { get; }

    void Upload(Texture texture);
}

/// <summary>Headless graphics: textures stay in memory.</summary>
public sealed class NullGraphicsBackend : IGraphicsBackend
{
    public bool NeedsUpload => false;

    public void Upload(Texture texture)
    {
    }
}
