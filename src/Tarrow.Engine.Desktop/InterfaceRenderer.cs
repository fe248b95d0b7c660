using System.Numerics;
using Raylib_cs;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Draws the interface layers over the 3D picture: their triangles batched by texture and blend,
/// clip rectangles as scissor boxes, and text runs as glyph quads from the font atlas. Screen
/// pixels have y up here as in GL, so nothing is flipped.
/// </summary>
internal sealed class InterfaceRenderer
{
    /// <summary>The material shader name that draws an interface graphic with a shine band.</summary>
    public const string ShineShader = "UIShine";

    private readonly ShaderLibrary shaders;
    private readonly TextureCache textures;
    private readonly VertexBatch batch;
    private readonly SdfFont font;
    private readonly List<TextLine> lines = new();
    private readonly Rect[] clipStack = new Rect[32];
    private int clipDepth;
    private int shineBounds = int.MinValue;

    // Current batch state.
    private GpuProgram? program;
    private uint textureId;
    private BlendMode blend;
    private float threshold, outlineThreshold;
    private Color outlineColor;
    private Matrix4x4 screen;

    public InterfaceRenderer(ShaderLibrary shaders, TextureCache textures, VertexBatch batch, SdfFont font)
    {
        this.shaders = shaders;
        this.textures = textures;
        this.batch = batch;
        this.font = font;
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        screen = GlMatrices.ScreenPixels(width, height);
        GlState.SetDepth(false, false);
        GlState.SetCulling(true, false);
        var sources = UIDrawSources.All(runtime);
        for (int s = 0; s < sources.Count; s++)
        {
            var source = sources[s];
            if (!source.IsActiveAndEnabled) continue;
            DrawList(source.DrawList);
            batch.Draw();
            clipDepth = 0;
            Rlgl.DisableScissorTest();
        }
        program = null;
    }

    private void DrawList(UIDrawList list)
    {
        var vertices = list.Vertices;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            switch (cmd.Kind)
            {
                case UIDrawKind.Triangles:
                    if (cmd.Material is { Shader: ShineShader } shine) UseShine(Resolve(cmd.Texture), cmd.Blend, shine, cmd.Bounds);
                    else UseShapes(cmd.Texture == null ? null : Resolve(cmd.Texture), cmd.Blend);
                    AddTriangles(vertices, cmd.FirstVertex, cmd.VertexCount);
                    break;
                case UIDrawKind.Text:
                    if (!cmd.Text.IsEmpty && cmd.FontSize > 0) DrawText(cmd);
                    break;
                case UIDrawKind.PushClip:
                    batch.Draw();
                    var clip = clipDepth == 0 ? cmd.Clip : clipStack[clipDepth - 1].Intersect(cmd.Clip);
                    if (clipDepth < clipStack.Length) clipStack[clipDepth++] = clip;
                    Scissor(clip);
                    break;
                case UIDrawKind.PopClip:
                    batch.Draw();
                    if (clipDepth > 0) clipDepth--;
                    if (clipDepth == 0) Rlgl.DisableScissorTest();
                    else Scissor(clipStack[clipDepth - 1]);
                    break;
            }
        }
    }

    /// <summary>
    /// The GL texture for <paramref name="texture"/>. Its first upload unbinds the texture the batch
    /// gathered so far samples (the first frame of the loading cover drew its title as a solid block
    /// in the spinner's place), so that batch is drawn first and the next one binds afresh.
    /// </summary>
    private uint Resolve(Texture? texture)
    {
        if (!textures.IsCurrent(texture))
        {
            batch.Draw();
            program = null;
        }
        return textures.Resolve(texture);
    }

    private static void Scissor(Rect r)
    {
        // glScissor counts from the lower-left corner, like our screen points.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    private void AddTriangles(ReadOnlySpan<UIVertex> vertices, int first, int count)
    {
        int end = Math.Min(first + count, vertices.Length);
        count = end - first;
        count -= count % 3;
        for (int i = first; i < first + count; i += 3)
        {
            if (!batch.HasRoom(3)) batch.Draw();
            for (int k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[i + k];
                batch.Add(new Vector3(v.Position, 0), v.UV, GpuVertex.Pack(v.Color));
            }
        }
    }

    /// <summary>Triangles with this texture, or of flat colour when <paramref name="texture"/> is null.</summary>
    private void UseShapes(uint? texture, BlendMode mode)
    {
        var wanted = texture == null ? shaders.InterfaceFlat : shaders.Interface;
        if (program == wanted && (texture == null || texture == textureId) && mode == blend) return;
        batch.Draw();
        program = wanted;
        blend = mode;
        // Blend first: raylib flushes its own batch on a blend change, which unbinds our program.
        GlState.SetBlend(mode);
        Rlgl.EnableShader(program.Id);
        GpuProgram.SetMatrix(program.Mvp, screen);
        if (texture is not { } id) return;
        textureId = id;
        GpuProgram.BindTexture(program.MainTex, 0, id);
    }

    /// <summary>
    /// Triangles with a shine band: each such graphic is its own batch, since the band is placed over
    /// its own rectangle (a handful of buttons on a screen).
    /// </summary>
    private void UseShine(uint texture, BlendMode mode, Material material, Rect bounds)
    {
        batch.Draw();
        program = shaders.InterfaceShine;
        blend = mode;
        GlState.SetBlend(mode);
        program.Apply(material, textures);
        GpuProgram.SetMatrix(program.Mvp, screen);
        textureId = texture;
        GpuProgram.BindTexture(program.MainTex, 0, texture);
        if (shineBounds == int.MinValue) shineBounds = program.Location("_Bounds");
        GpuProgram.SetVector(shineBounds, new Vector4(bounds.X, bounds.Y, bounds.Width, bounds.Height));
    }

    private void UseText(float fill, float outline, Color outlineCol)
    {
        if (program == shaders.Text && fill == threshold && outline == outlineThreshold && outlineCol == outlineColor) return;
        batch.Draw();
        program = shaders.Text;
        threshold = fill;
        outlineThreshold = outline;
        outlineColor = outlineCol;
        textureId = font.Atlas.Id;
        GlState.SetBlend(BlendMode.Alpha);
        blend = BlendMode.Alpha;
        Rlgl.EnableShader(program.Id);
        GpuProgram.SetMatrix(program.Mvp, screen);
        GpuProgram.BindTexture(program.MainTex, 0, font.Atlas.Id);
        GpuProgram.SetFloat(program.Location("_Threshold"), fill);
        GpuProgram.SetFloat(program.Location("_OutlineThreshold"), outline);
        GpuProgram.SetVector(program.Location("_OutlineColor"), new Vector4(outlineCol.R, outlineCol.G, outlineCol.B, outlineCol.A));
    }

    private void DrawText(in UIDrawCommand cmd)
    {
        var text = cmd.Text.Span;
        float size = cmd.FontSize;
        float fill = font.IsSdf && cmd.Bold ? SdfFont.EdgeValue - SdfFont.BoldThinning : SdfFont.EdgeValue;
        float outline = fill;
        var outlineCol = Color.Clear;
        if (font.IsSdf && cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0)
        {
            // The distance field reaches only two atlas pixels outside a glyph; a wider outline
            // takes the rest from inside the glyph's edge.
            float want = cmd.OutlineWidth * font.BaseSize / size * SdfFont.FalloffPerPixel;
            float outward = MathF.Min(want, fill - 0.04f);
            outline = fill - outward;
            fill = MathF.Min(fill + (want - outward), 0.75f);
            outlineCol = cmd.OutlineColor;
        }
        UseText(fill, outline, outlineCol);

        TextLayout.Layout(text, size, cmd.Bold, cmd.BoxSize, cmd.Alignment, cmd.Wrap, cmd.LineSpacing, font, lines);
        float scale = size / font.BaseSize;
        float extra = cmd.Bold ? SdfFont.BoldAdvance(size) : 0;
        uint color = GpuVertex.Pack(cmd.Color);
        var m = cmd.TextTransform;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float pen = line.X;
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                int cp = SdfFont.CodepointAt(text, i, out int used);
                i += used;
                var g = font.GetGlyph(cp);
                if (g.Width > 0 && cp != ' ')
                {
                    float x0 = pen + g.OffsetX * scale, x1 = x0 + g.Width * scale;
                    float y1 = line.Top - g.OffsetY * scale, y0 = y1 - g.Height * scale;
                    if (!batch.HasRoom(6)) batch.Draw();
                    var ll = Vector2.Transform(new Vector2(x0, y0), m);
                    var ul = Vector2.Transform(new Vector2(x0, y1), m);
                    var ur = Vector2.Transform(new Vector2(x1, y1), m);
                    var lr = Vector2.Transform(new Vector2(x1, y0), m);
                    batch.Add(new Vector3(ll, 0), new Vector2(g.U0, g.V1), color);
                    batch.Add(new Vector3(ul, 0), new Vector2(g.U0, g.V0), color);
                    batch.Add(new Vector3(ur, 0), new Vector2(g.U1, g.V0), color);
                    batch.Add(new Vector3(ll, 0), new Vector2(g.U0, g.V1), color);
                    batch.Add(new Vector3(ur, 0), new Vector2(g.U1, g.V0), color);
                    batch.Add(new Vector3(lr, 0), new Vector2(g.U1, g.V1), color);
                }
                pen += g.Advance * scale + extra;
            }
        }
    }
}
