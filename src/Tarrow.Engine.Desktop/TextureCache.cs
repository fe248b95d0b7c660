using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// The GPU copies of the engine's textures, kept in <see cref="Texture.RendererData"/>: pictures
/// are uploaded once per <see cref="Texture.Version"/> with their filter, mip maps and wrap;
/// render textures get a framebuffer of their size on first use. A released texture's copy is
/// freed at the start of the next frame.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class GpuTexture
    {
        public uint Id;
        public int Version;
        public int Width, Height;
        public RenderTexture2D Target;
        public bool IsTarget;
        /// <summary>The cache (and so the GL context) the copy belongs to; a texture kept across windows is uploaded afresh.</summary>
        public TextureCache? Owner;
    }

    private readonly List<Texture> tracked = new();

    public static uint White => Rlgl.GetTextureIdDefault();

    /// <summary>The GL texture to sample for an engine texture; plain white for none or a released one.</summary>
    public uint Resolve(Texture? texture)
    {
        if (texture == null || texture.Released) return White;
        return texture switch
        {
            Texture2D picture => Upload(picture),
            RenderTexture target => Target(target).Texture.Id,
            _ => White,
        };
    }

    /// <summary>
    /// Whether <see cref="Resolve"/> would hand out the GL texture as it stands. Otherwise it uploads or
    /// makes one first, which leaves the active texture unit bound to nothing: geometry gathered to
    /// be drawn with the texture bound there must be drawn before.
    /// </summary>
    public bool IsCurrent(Texture? texture) => texture switch
    {
        null => true,
        { Released: true } => true,
        Texture2D or RenderTexture => texture.RendererData is GpuTexture g && g.Owner == this && g.Version == texture.Version,
        _ => true,
    };

    /// <summary>The framebuffer behind a render texture, made or resized as needed.</summary>
    public RenderTexture2D Target(RenderTexture texture)
    {
        if (texture.RendererData is GpuTexture g && g.IsTarget && g.Owner == this)
        {
            if (g.Version == texture.Version) return g.Target;
            if (g.Width == texture.Width && g.Height == texture.Height)
            {
                g.Version = texture.Version;
                return g.Target;
            }
            Raylib.UnloadRenderTexture(g.Target);
        }
        else
        {
            g = new GpuTexture { IsTarget = true, Owner = this };
            texture.RendererData = g;
            tracked.Add(texture);
        }
        g.Target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(g.Target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(g.Target.Texture, TextureWrap.Clamp);
        g.Id = g.Target.Texture.Id;
        g.Width = texture.Width;
        g.Height = texture.Height;
        g.Version = texture.Version;
        return g.Target;
    }

    private unsafe uint Upload(Texture2D picture)
    {
        if (picture.RendererData is GpuTexture g && g.Owner == this)
        {
            if (g.Version == picture.Version) return g.Id;
            Rlgl.UnloadTexture(g.Id);
        }
        else
        {
            g = new GpuTexture { Owner = this };
            picture.RendererData = g;
            tracked.Add(picture);
        }
        // Rows are bottom-up in the engine and in GL alike, so v = 0 is the bottom row: no flip.
        fixed (byte* p = picture.Pixels)
            g.Id = Rlgl.LoadTexture(p, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Raylib_cs.Texture2D
        {
            Id = g.Id, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (picture.MipMaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, picture.Filter == FilterMode.Point ? TextureFilter.Point
            : picture.MipMaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, picture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g.Version = picture.Version;
        g.Width = picture.Width;
        g.Height = picture.Height;
        return g.Id;
    }

    /// <summary>Frees the copies of textures released since the last call.</summary>
    public void SweepReleased()
    {
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var t = tracked[i];
            if (!t.Released) continue;
            Free(t);
            tracked.RemoveAt(i);
        }
    }

    private void Free(Texture t)
    {
        if (t.RendererData is not GpuTexture g || g.Owner != this) return;
        if (g.IsTarget) Raylib.UnloadRenderTexture(g.Target);
        else Rlgl.UnloadTexture(g.Id);
        t.RendererData = null;
    }

    public void Dispose()
    {
        foreach (var t in tracked) Free(t);
        tracked.Clear();
    }
}
