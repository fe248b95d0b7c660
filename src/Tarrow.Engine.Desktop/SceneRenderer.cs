using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Draws what one camera sees: collects the visible renderers, sorts opaque ones front to back
/// (grouped by material) and transparent ones back to front, and batches small geometry on the
/// CPU so that a screen full of notes and particles costs a handful of draw calls.
/// </summary>
internal sealed class SceneRenderer : IGeometrySink
{
    /// <summary>Meshes up to this many indices are transformed on the CPU and batched; bigger ones keep a GPU buffer.</summary>
    public const int BatchedMeshIndices = 600;
    private const int TransparentQueue = 2500;

    private struct DrawItem
    {
        public Renderer Renderer;
        public Material Material;
        public SceneShader Shader;
        public GpuProgram Program;
        public Texture? Texture;
        public float Distance;
        public int Queue;
        public int Order;
        public int Index;
    }

    /// <summary>A cached delegate: sorting through an IComparer would make a new delegate every call.</summary>
    private static readonly Comparison<DrawItem> ItemOrder = Compare;

    private static int Compare(DrawItem a, DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        if (a.Queue < TransparentQueue)
        {
            // Same state together, then nearest first so the depth test rejects hidden pixels early.
            c = a.Program.Id.CompareTo(b.Program.Id);
            if (c != 0) return c;
            c = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            if (c != 0) return c;
            c = a.Distance.CompareTo(b.Distance);
        }
        else
        {
            c = b.Distance.CompareTo(a.Distance);
        }
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    private readonly ShaderLibrary shaders;
    private readonly TextureCache textures;
    private readonly MeshCache meshes;
    private readonly VertexBatch batch;
    private readonly Material spriteAlpha = Material.Transparent("Unlit", Color.White);
    private readonly Material spriteAdditive = Material.Transparent("Glow", Color.White, BlendMode.Additive);
    private readonly Material spriteOpaque = new("Unlit");
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;

    // The state the batch is being filled for.
    private GpuProgram? program;
    private Material? material;
    private Texture? texture;
    private Camera? camera;
    private Matrix4x4 viewProjection, view;
    private Vector4 viewportRect;
    private Frustum frustum;

    public SceneRenderer(ShaderLibrary shaders, TextureCache textures, MeshCache meshes, VertexBatch batch)
    {
        this.shaders = shaders;
        this.textures = textures;
        this.meshes = meshes;
        this.batch = batch;
        spriteOpaque.DoubleSided = true;
        spriteAlpha.DoubleSided = true;
        spriteAdditive.DoubleSided = true;
    }

    /// <summary>Something drawn since this was last cleared could reach the glow's floor brightness.</summary>
    public bool CouldGlow { get; set; }
    /// <summary>Brightness (0..1 per channel) from which colours glow fully; the knee starts at 60 % of it.</summary>
    public float GlowThreshold { get; set; } = 0.6f;
    /// <summary>The brightness from which a colour adds any glow (where the knee starts).</summary>
    private float GlowFloor => GlowThreshold * 0.6f;
    /// <summary>Glowing bands and the lane soften their own edges (when the picture is not multisampled).</summary>
    public bool SmoothEdges { get; set; }
    /// <summary>
    /// Draws the glow pass: every material keeps only the bright part of its colour (dark ones draw
    /// black, and so hide what glows behind them), fog fades to black, and edges are always softened,
    /// as the pass draws small.
    /// </summary>
    public bool GlowPass { get; set; }

    public float FogStart { get; set; } = float.MaxValue / 4;
    public float FogEnd { get; set; } = float.MaxValue / 2;

    /// <summary>Draws the camera's view into the framebuffer already bound, with the viewport (x, y, width, height) set.</summary>
    public void Draw(Runtime runtime, Camera cam, Vector4 viewport)
    {
        camera = cam;
        viewportRect = viewport;
        view = cam.ViewMatrix;
        viewProjection = GlMatrices.ViewProjection(view, cam.ProjectionMatrix);
        frustum = Frustum.FromViewProjection(cam.ViewMatrix * cam.ProjectionMatrix);
        Collect(runtime, cam);
        items.AsSpan(0, itemCount).Sort(ItemOrder);
        for (int i = 0; i < itemCount; i++) DrawOne(ref items[i]);
        batch.Draw();
        // Drop references so destroyed objects are not kept alive by the array.
        Array.Clear(items, 0, itemCount);
        itemCount = 0;
        program = null;
        material = null;
        texture = null;
        camera = null;
    }

    private void Collect(Runtime runtime, Camera cam)
    {
        var all = Renderer.All(runtime);
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            Material? m = r.Material;
            Texture? tex = null;
            switch (r)
            {
                case MeshRenderer mr:
                    if (mr.Mesh == null || mr.Mesh.Indices.Length == 0 || !Visible(mr, mr.Mesh)) continue;
                    break;
                case SpriteRenderer sr:
                    if (sr.Sprite == null || !Visible(sr)) continue;
                    tex = sr.Sprite.Texture;
                    m ??= sr.Blend switch { BlendMode.Additive => spriteAdditive, BlendMode.Opaque => spriteOpaque, _ => spriteAlpha };
                    break;
                case ICustomGeometry:
                    break;
                default:
                    continue;
            }
            m ??= spriteOpaque;
            if (GlowPass ? !m.Glows : m.GlowOnly) continue;
            var shader = shaders.For(m);
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            items[itemCount] = new DrawItem
            {
                Renderer = r,
                Material = m,
                Shader = shader,
                // A glow-only material keeps its whole colour in the glow: it is the glow.
                Program = shader.Pick(GlowPass && !m.GlowOnly, tex != null || m.MainTexture != null),
                Texture = tex,
                // Depth along the view (the view matrix, so mirror cameras with an override sort right too).
                Distance = Vector3.Transform(r.Transform.Position, view).Z,
                Queue = m.RenderQueue,
                Order = r.SortingOrder,
                Index = itemCount,
            };
            itemCount++;
        }
    }

    private bool Visible(MeshRenderer r, Mesh mesh)
    {
        var (centre, radius) = meshes.Bounds(mesh);
        var world = r.Transform.WorldMatrix;
        return frustum.Intersects(Vector3.Transform(centre, world), radius * Frustum.MaxScale(world));
    }

    private bool Visible(SpriteRenderer r)
    {
        var world = r.Transform.WorldMatrix;
        return frustum.Intersects(world.Translation, r.Size.Length() / 2 * Frustum.MaxScale(world));
    }

    private void DrawOne(ref DrawItem item)
    {
        Use(item.Program, item.Material, item.Texture);
        if (!CouldGlow && !GlowPass && BrightestPossible(item.Shader, item.Material) >= GlowFloor) CouldGlow = true;
        switch (item.Renderer)
        {
            case MeshRenderer mr:
                DrawMesh(mr, mr.Mesh!);
                break;
            case SpriteRenderer sr:
                DrawSprite(sr);
                break;
            case ICustomGeometry custom:
                custom.EmitGeometry(camera!, this);
                break;
        }
    }

    /// <summary>
    /// An upper bound on the brightest colour a material can put on screen: its colour times its
    /// intensity (vertex colours and textures only darken). Unknown programs count as bright.
    /// </summary>
    private float BrightestPossible(SceneShader p, Material m)
    {
        float color = MaxChannel(m.Color);
        if (p == shaders.Glow) return color * (m.GetFloat("_Intensity", 1.5f) + m.GetFloat("_Emission"));
        if (p == shaders.Lane) return MathF.Max(color, MaxChannel(m.GetColor("_EdgeColor", Color.White)) * m.GetFloat("_Intensity", 1.5f));
        if (p == shaders.Unlit) return color;
        if (p == shaders.Reflective) return color + m.GetFloat("_Reflectivity", 0.5f);
        return float.MaxValue;
    }

    private static float MaxChannel(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B));

    /// <summary>Switches the batch to a new drawing state, drawing what was gathered under the old one first.</summary>
    private void Use(GpuProgram p, Material m, Texture? tex)
    {
        if (p == program && m == material && tex == texture) return;
        batch.Draw();
        program = p;
        material = m;
        texture = tex;
        // Blend first: raylib flushes its own batch on a blend change, which unbinds our program.
        GlState.SetBlend(m.Blend);
        p.Apply(m, textures);
        if (tex != null) GpuProgram.BindTexture(p.MainTex, 0, textures.Resolve(tex));
        GpuProgram.SetMatrix(p.Mvp, viewProjection);
        GpuProgram.SetMatrix(p.ModelView, GlMatrices.Upload(view));
        var fog = GlowPass ? Color.Black : camera!.BackgroundColor;
        GpuProgram.SetVector(p.FogColor, new Vector4(fog.R, fog.G, fog.B, 1));
        GpuProgram.SetVector(p.FogRange, new Vector2(FogStart, FogEnd));
        GpuProgram.SetFloat(p.Additive, m.Blend == BlendMode.Additive ? 1 : 0);
        // The glow pass keeps the veil's dimming but not its colour: a veil does not glow.
        var veil = camera!.Veil;
        float cover = Math.Clamp(veil.A, 0, 1);
        GpuProgram.SetFloat(p.VeilKeep, 1 - cover);
        GpuProgram.SetVector(p.VeilColor, GlowPass ? Vector3.Zero : new Vector3(veil.R, veil.G, veil.B) * cover);
        GpuProgram.SetVector(p.ScreenRect, viewportRect);
        GpuProgram.SetFloat(p.EdgeSmoothing, SmoothEdges || GlowPass ? 1 : 0);
        GpuProgram.SetFloat(p.GlowThreshold, GlowThreshold);
        GlState.SetDepth(m.DepthTest, m.DepthWrite);
        GlState.SetCulling(m.DoubleSided, camera!.InvertCulling);
    }

    private void DrawMesh(MeshRenderer r, Mesh mesh)
    {
        var world = r.Transform.WorldMatrix;
        if (mesh.Indices.Length > BatchedMeshIndices)
        {
            batch.Draw();
            GpuProgram.SetMatrix(program!.Mvp, GlMatrices.ModelViewProjection(world, view, camera!.ProjectionMatrix));
            GpuProgram.SetMatrix(program.ModelView, GlMatrices.Upload(world * view));
            meshes.Draw(mesh);
            batch.DrawCalls++;
            GpuProgram.SetMatrix(program.Mvp, viewProjection);
            GpuProgram.SetMatrix(program.ModelView, GlMatrices.Upload(view));
            return;
        }
        var idx = mesh.Indices;
        var pos = mesh.Vertices;
        bool hasUv = mesh.UV.Length == pos.Length, hasColor = mesh.Colors.Length == pos.Length;
        uint white = GpuVertex.Pack(Color.White);
        if (!batch.HasRoom(idx.Length)) batch.Draw();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length) continue;
            AddMeshVertex(mesh, a, world, hasUv, hasColor, white);
            AddMeshVertex(mesh, b, world, hasUv, hasColor, white);
            AddMeshVertex(mesh, c, world, hasUv, hasColor, white);
        }
    }

    private void AddMeshVertex(Mesh m, int i, in Matrix4x4 world, bool hasUv, bool hasColor, uint white) =>
        batch.Add(Vector3.Transform(m.Vertices[i], world), hasUv ? m.UV[i] : default, hasColor ? GpuVertex.Pack(m.Colors[i]) : white);

    private void DrawSprite(SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var size = r.Size;
        var world = r.Transform.WorldMatrix;
        var uv = sprite.UV;
        float u0 = uv.X, u1 = uv.XMax, v0 = uv.Y, v1 = uv.YMax;
        if (r.FlipX) (u0, u1) = (u1, u0);
        if (r.FlipY) (v0, v1) = (v1, v0);
        float hx = size.X / 2, hy = size.Y / 2;
        var color = r.Color;
        AddQuad(
            new WorldVertex(Vector3.Transform(new Vector3(-hx, -hy, 0), world), new Vector2(u0, v0), color),
            new WorldVertex(Vector3.Transform(new Vector3(-hx, hy, 0), world), new Vector2(u0, v1), color),
            new WorldVertex(Vector3.Transform(new Vector3(hx, hy, 0), world), new Vector2(u1, v1), color),
            new WorldVertex(Vector3.Transform(new Vector3(hx, -hy, 0), world), new Vector2(u1, v0), color));
    }

    public void AddTriangle(in WorldVertex a, in WorldVertex b, in WorldVertex c)
    {
        if (!batch.HasRoom(3)) batch.Draw();
        Add(a);
        Add(b);
        Add(c);
    }

    public void AddQuad(in WorldVertex a, in WorldVertex b, in WorldVertex c, in WorldVertex d)
    {
        if (!batch.HasRoom(6)) batch.Draw();
        Add(a);
        Add(b);
        Add(c);
        Add(a);
        Add(c);
        Add(d);
    }

    private void Add(in WorldVertex v) => batch.Add(v.Position, v.UV, GpuVertex.Pack(v.Color));
}
