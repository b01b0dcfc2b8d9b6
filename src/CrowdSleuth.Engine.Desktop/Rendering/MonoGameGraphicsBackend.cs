using Microsoft.Xna.Framework.Graphics;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>Uploads decoded textures to the GPU as premultiplied-alpha <see cref="Texture2D"/>s (main thread only).</summary>
internal sealed class MonoGameGraphicsBackend : IGraphicsBackend
{
    GraphicsDevice? device;

    public bool NeedsUpload => true;

    internal void Attach(GraphicsDevice graphicsDevice) => device = graphicsDevice;

    public void Upload(Texture texture)
    {
        GraphicsDevice gd = device ?? throw new InvalidOperationException("Textures can only be uploaded once the window has its graphics device.");
        if (texture.Pixels == null)
        {
            throw new InvalidOperationException($"Texture \"{texture.Name}\" has no pixels to upload.");
        }

        // The CPU copy stays straight alpha (other code may read it); the GPU copy is premultiplied for the default blend.
        byte[] src = texture.Pixels;
        var premultiplied = new byte[texture.Width * texture.Height * 4];
        for (int i = 0; i < premultiplied.Length; i += 4)
        {
            int a = src[i + 3];
            premultiplied[i] = (byte)((src[i] * a + 127) / 255);
            premultiplied[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            premultiplied[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            premultiplied[i + 3] = (byte)a;
        }

        var gpu = new Texture2D(gd, texture.Width, texture.Height, false, SurfaceFormat.Color) { Name = texture.Name };
        gpu.SetData(premultiplied);
        (texture.BackendHandle as IDisposable)?.Dispose();
        texture.BackendHandle = gpu;
    }
}
