namespace Tarrow.Engine;

/// <summary>
/// An off-screen colour and depth target a camera can render into and a material can sample.
/// The desktop renderer makes the GPU side on first use; headless it holds only its size.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture") : base(name)
    {
        Resize(width, height);
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Version++;
    }
}

/// <summary>Anything that can be sampled by a material: a picture or a render target.</summary>
public abstract class Texture(string name)
{
    public string Name { get; } = name;
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    /// <summary>Changes whenever the pixels or size change, so a renderer knows to upload again.</summary>
    public int Version { get; protected set; }
    /// <summary>The renderer's own handle for this texture; engine code never reads it.</summary>
    public object? RendererData { get; set; }
    public bool Released { get; private set; }

    /// <summary>Frees the renderer's copy; the texture must not be drawn afterwards.</summary>
    public void Release()
    {
        Released = true;
        Version++;
    }
}
