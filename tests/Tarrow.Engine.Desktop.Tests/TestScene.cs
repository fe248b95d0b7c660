/*
 * Builds the 3D scene and the interface layer that the window tests render and then check by
 * pixel. Build must run before Camera or Canvas is read, and it makes the main camera first
 * because the mirror driver is handed it. A second camera draws the world flipped at y = 0 into
 * Reflection, which both the floor material and the canvas preview sample. TestCanvas registers
 * itself when constructed, but its list stays empty until its own Build is called with a screen
 * size. MirrorDriver and Sparks do their work once per frame or per camera, from the current
 * camera state.
 */
using System.Numerics;

namespace Tarrow.Engine.Desktop.Tests;

/// <summary>
/// A small neon scene for the window tests: a lane fading into the distance, coloured cubes, a
/// glowing block for the bloom, a one-sided marker quad at a known world point, and an
/// interface layer with a coloured panel and text at several sizes.
/// </summary>
internal sealed class TestScene
{
    /// <summary>
    /// The marker quad is centred here, and the window test projects this same point to find the
    /// pixel it reads, so nothing may be placed between it and the main camera.
    /// </summary>
    public static readonly Vector3 MarkerPoint = new(0, 1.6f, 3);
    public static readonly Color Indigo = new(0.06f, 0.03f, 0.2f);
    public static readonly Color Magenta = new(1, 0, 1);
    /// <summary>
    /// Measured from the bottom left of the screen: x runs from 40 to 240 and y from 40 to 140, so
    /// the window test samples the centre at (140, 90).
    /// </summary>
    public static readonly Rect PanelRect = new(40, 40, 200, 100);
    /// <summary>
    /// The window test accepts red above 230, green between 100 and 160 and blue below 40; a green
    /// of 0.5 comes out near 128, in the middle of that range.
    /// </summary>
    public static readonly Color PanelColor = new(1, 0.5f, 0);

    /// <summary>
    /// Null until Build has run; the null-forgiving initialiser only quiets the compiler.
    /// </summary>
    public Camera Camera { get; private set; } = null!;
    public TestCanvas Canvas { get; private set; } = null!;
    /// <summary>
    /// Exists from construction on, before Build. Its 640 x 400 has the same 1.6 ratio as a 1280 x
    /// 800 window, so the reflected picture is not stretched there.
    /// </summary>
    public RenderTexture Reflection { get; } = new(640, 400, "Reflection");

    public void Build(Runtime runtime)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 3, -7);
        camObj.Transform.EulerAngles = new Vector3(14, 0, 0);
        Camera = camObj.AddComponent<Camera>();
        Camera.BackgroundColor = Indigo;
        Camera.FarClip = 200;

        // A mirror camera renders the world flipped under the floor; the floor samples it in screen space.
        var mirrorObj = new SceneObject("Mirror Camera");
        var mirror = mirrorObj.AddComponent<Camera>();
        // The floor samples Reflection, so the mirror has to be drawn ahead of the main camera,
        // whose depth is left at its default.
        mirror.Depth = -1;
        mirror.TargetTexture = Reflection;
        mirror.BackgroundColor = Indigo;
        // A reflection reverses the winding of triangles on screen; without this the front faces
        // would be culled and the back faces drawn.
        mirror.InvertCulling = true;
        // Only the floor is put on the Water layer. Leaving it out keeps it from hiding the world
        // seen from below, and from sampling the texture that is being drawn into.
        mirror.CullingMask = Layers.Everything & ~(1 << Layers.Water);
        mirrorObj.AddComponent<MirrorDriver>().Set(Camera, mirror);
        var floor = new Material("Reflective") { Color = new Color(0.04f, 0.02f, 0.1f) };
        floor.SetTexture("_ReflectTex", Reflection);
        floor.SetFloat("_Reflectivity", 0.45f);
        // Lowered by 0.02 so that it does not share a depth with the lane at y = 0 and flicker
        // through it. With a length of 160 centred on z = 60 it covers z from -20 to 140.
        AddMesh("Floor", Plane(60, 160, 4, 10), floor, new Vector3(0, -0.02f, 60)).Layer = Layers.Water;

        var lane = Material.Transparent("Lane", new Color(0.25f, 0.12f, 0.6f, 0.9f));
        lane.SetColor("_EdgeColor", new Color(0.2f, 0.9f, 1f));
        lane.SetFloat("_FadeStart", 15);
        lane.SetFloat("_FadeEnd", 60);
        lane.DoubleSided = true;
        AddMesh("Lane", Plane(3, 80, 2, 60), lane, new Vector3(0, 0, 30));

        // Centred at x = -2 and z = 1, so its near left edge is at x = -2.5, z = 0.5. The window
        // test looks for the red halo beside that edge, so moving this cube means changing the
        // test too.
        AddMesh("Red cube", Cube(Color.Red), new Material("Unlit"), new Vector3(-2, 0.5f, 1));
        AddMesh("Green cube", Cube(Color.Green), new Material("Unlit"), new Vector3(2.2f, 0.5f, 4)).Transform.EulerAngles = new Vector3(0, 30, 0);
        var glow = new Material("Glow") { Color = new Color(1, 0.85f, 0.2f) };
        glow.SetFloat("_Intensity", 1.6f);
        AddMesh("Glow block", Cube(Color.White), glow, new Vector3(0, 0.4f, 8)).Transform.LocalScale = new Vector3(2.5f, 0.3f, 0.3f);

        var markerMaterial = new Material("Unlit") { Color = Magenta };
        // The quad faces -z, toward the main camera. Its material stays one-sided, so a wrong
        // winding or culling rule makes the marker vanish and the pixel check fail.
        AddMesh("Marker", Quad(0.3f), markerMaterial, MarkerPoint);

        var sprite = new SceneObject("Glow sprite");
        sprite.Transform.Position = new Vector3(-1.2f, 2.4f, 6);
        sprite.Transform.LocalScale = new Vector3(2, 2, 2);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(GlowTexture(), new Rect(0, 0, 64, 64), "Glow", default, 64);
        sr.Color = new Color(0.3f, 0.9f, 1f);
        sr.Blend = BlendMode.Additive;

        var sparks = new SceneObject("Sparks");
        sparks.Transform.Position = new Vector3(1.5f, 2.2f, 6);
        sparks.AddComponent<Sparks>().Material = Material.Transparent("Glow", new Color(1f, 0.6f, 0.2f), BlendMode.Additive);

        Canvas = new TestCanvas(runtime, Reflection);
    }

    /// <summary>
    /// Returns the object so that the caller can still set its layer, rotation or scale.
    /// </summary>
    private static SceneObject AddMesh(string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return obj;
    }

    /// <summary>A soft white disc fading to transparent at its rim.</summary>
    public static Texture2D GlowTexture()
    {
        var t = new Texture2D(64, 64, "Glow");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Measures from the pixel's centre, hence the 0.5, and divides by the radius of
                // 32: about 0.02 for the middle pixels, 1 at the rim and about 1.39 in the
                // corners.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32)) / 32;
                // The clamp must come before the squaring below: a corner's 1 - 1.39 = -0.39 would
                // square to 0.15 and show up again outside the disc.
                float a = MathF.Max(0, 1 - d);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A one-sided quad facing −z (toward a camera looking along +z), clockwise from the front.</summary>
    public static Mesh Quad(float size)
    {
        // Half the size to each side puts the origin in the middle: a size of 0.3 spans -0.15 to
        // 0.15.
        float h = size / 2;
        return new Mesh("Quad")
        {
            Vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)],
            UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>A flat grid on y = 0, width along x, length along z, centred on the origin.</summary>
    public static Mesh Plane(float width, float length, int across, int along)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        // Both loops include their upper bound because a row of n cells has n + 1 vertices: 2
        // across and 60 along give 3 x 61 = 183.
        for (int z = 0; z <= along; z++)
            for (int x = 0; x <= across; x++)
            {
                // The casts prevent integer division. Both counts must be at least 1, since zero
                // would give 0 / 0 and NaN positions.
                float u = x / (float)across, v = z / (float)along;
                verts.Add(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * length));
                // Scaling v by length over width keeps texture squares square: on the 3 x 80 lane
                // u runs to 1 and v to about 26.7.
                uvs.Add(new Vector2(u, v * length / width));
            }
        for (int z = 0; z < along; z++)
            for (int x = 0; x < across; x++)
            {
                // A row holds across + 1 vertices, so b is the vertex one row further along. With
                // across = 2, the cell x = 1, z = 1 has a = 4 and b = 7.
                int a = z * (across + 1) + x, b = a + across + 1;
                // Seen from above: a (near left), b (far left), b+1 (far right), a+1 (near right).
                idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        return new Mesh("Plane") { Vertices = verts.ToArray(), UV = uvs.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>A unit cube, each face shaded a little differently so edges read.</summary>
    public static Mesh Cube(Color color)
    {
        var normals = new[] { -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY };
        // Matched to normals by index: 0.85 for the -z face, 0.6 for +z, 0.7 for both sides, 1 for
        // the top and 0.5 for the bottom.
        var shade = new[] { 0.85f, 0.6f, 0.7f, 0.7f, 1f, 0.5f };
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            var n = normals[f];
            // For the top and bottom faces UnitY is parallel to the normal and the cross product
            // below would be zero, so UnitZ stands in.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // For the -z face this is Y x Z = +X, which is right as seen by a viewer looking along
            // +z, so the corners below run clockwise from outside, as in Quad.
            var right = Vector3.Cross(up, -n);
            var c = n * 0.5f;
            // Faces do not share vertices (24 in all), since a shared corner could carry only one
            // shade and one UV.
            int first = verts.Count;
            verts.AddRange([c - right / 2 - up / 2, c - right / 2 + up / 2, c + right / 2 + up / 2, c + right / 2 - up / 2]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            for (int i = 0; i < 4; i++) colors.Add(new Color(color.R * shade[f], color.G * shade[f], color.B * shade[f]));
            idx.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return new Mesh("Cube") { Vertices = verts.ToArray(), Colors = colors.ToArray(), UV = uvs.ToArray(), Indices = idx.ToArray() };
    }
}

/// <summary>Keeps the mirror camera the main camera's reflection in the floor (y = 0).</summary>
internal sealed class MirrorDriver : Behaviour
{
    /// <summary>
    /// Both stay null until Set is called, and LateUpdate does nothing until then.
    /// </summary>
    private Camera? main, mirror;

    public void Set(Camera mainCamera, Camera mirrorCamera)
    {
        main = mainCamera;
        mirror = mirrorCamera;
    }

    protected override void LateUpdate()
    {
        if (main == null || mirror == null) return;
        // System.Numerics multiplies row vectors, so the left matrix applies first: a world point
        // at y = 1 is moved to y = -1 and then seen through the main view. Swapping the factors
        // would mirror in camera space instead.
        mirror.ViewOverride = Matrix4x4.CreateReflection(new Plane(0, 1, 0, 0)) * main.ViewMatrix;
        // With the same projection, a reflected point lands at the screen position where the floor
        // looks it up.
        mirror.ProjectionOverride = main.ProjectionMatrix;
    }
}

/// <summary>A ring of camera-facing sparks written as world triangles every frame, as particles are.</summary>
internal sealed class Sparks : Renderer, ICustomGeometry
{
    public void EmitGeometry(Camera camera, IGeometrySink sink)
    {
        // Half extents along the camera's own axes make quads 0.16 wide that face the camera being
        // drawn, so they must be worked out anew per camera.
        var right = camera.Transform.Right * 0.08f;
        var up = camera.Transform.Up * 0.08f;
        var centre = Transform.Position;
        for (int i = 0; i < 24; i++)
        {
            // Divides by 24, not 23, because a full turn would put the last spark on top of the
            // first; the steps are 15 degrees.
            float a = i / 24f * MathF.Tau;
            var p = centre + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.8f;
            // Divides by 23 so that the last spark, i = 23, reaches the end colour exactly.
            var c = Color.Lerp(new Color(1, 0.3f, 0.1f), new Color(1, 0.9f, 0.3f), i / 23f);
            sink.AddQuad(
                new WorldVertex(p - right - up, new Vector2(0, 0), c), new WorldVertex(p - right + up, new Vector2(0, 1), c),
                new WorldVertex(p + right + up, new Vector2(1, 1), c), new WorldVertex(p + right - up, new Vector2(1, 0), c));
        }
    }
}

/// <summary>A hand-made interface layer: a coloured panel and text runs at 24, 48, 96 and 160 pixels.</summary>
internal sealed class TestCanvas : IUIDrawSource
{
    private readonly Texture preview;

    public TestCanvas(Runtime runtime, Texture preview)
    {
        this.preview = preview;
        UIDrawSources.Register(runtime, this);
    }

    /// <summary>Where the mirror camera's picture is shown, screen pixels.</summary>
    public static Rect PreviewRect(int width, int height) => new(width - 340, height - 220, 320, 200);

    public int SortingOrder => 0;
    public UIDrawList DrawList { get; } = new();
    public bool IsActiveAndEnabled => true;

    /// <summary>Rebuilds the drawing for a screen size (called before every frame by the test's behaviour).</summary>
    public void Build(int width, int height)
    {
        var d = DrawList;
        // The same list is refilled for each frame; without clearing, the commands would pile up.
        d.Clear();
        var r = TestScene.PanelRect;
        var c = TestScene.PanelColor;
        d.AddQuad(null, BlendMode.Alpha,
            new UIVertex(new Vector2(r.X, r.Y), Vector2.Zero, c), new UIVertex(new Vector2(r.X, r.YMax), Vector2.Zero, c),
            new UIVertex(new Vector2(r.XMax, r.YMax), Vector2.Zero, c), new UIVertex(new Vector2(r.XMax, r.Y), Vector2.Zero, c));
        // On a 1280 x 800 screen this is x from 940 to 1260 and y from 580 to 780, a margin of 20
        // from the top right corner.
        var p = PreviewRect(width, height);
        var w = Color.White;
        d.AddQuad(preview, BlendMode.Opaque,
            new UIVertex(new Vector2(p.X, p.Y), new Vector2(0, 0), w), new UIVertex(new Vector2(p.X, p.YMax), new Vector2(0, 1), w),
            new UIVertex(new Vector2(p.XMax, p.YMax), new Vector2(1, 1), w), new UIVertex(new Vector2(p.XMax, p.Y), new Vector2(1, 0), w));
        Text("Score 12,345 ★★☆", 24, new Vector2(20, height - 60), false, default, 0);
        // The window test counts white pixels from height - 140 to height - 90 and x from 20 to
        // 500, so this line's place, size and colour are tied to it.
        Text("Perfect × 3 • Combo!", 48, new Vector2(20, height - 140), true, default, 0);
        Text("Tarrow → 96", 96, new Vector2(20, height - 270), false, new Color(1, 0.2f, 0.8f), 4);
        Text("160", 160, new Vector2(width - 420, 180), true, new Color(0.1f, 0.1f, 0.4f), 5);
        // Applies to the commands that follow until the matching PopClip, so the order of these
        // three calls matters. The text box is 1200 wide and the clip only 380, which is what cuts
        // the line.
        d.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Clip = new Rect(width - 420, 40, 380, 60) });
        Text("Clipped: this line is cut off by a clip rectangle at the right", 28, new Vector2(width - 420, 40), false, default, 0);
        d.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip });
    }

    /// <summary>
    /// The box is anchored at its lower left, so the given point is that corner in screen pixels;
    /// the height leaves room for one line, such as 31.2 at size 24.
    /// </summary>
    private void Text(string text, float size, Vector2 at, bool bold, Color outline, float outlineWidth) =>
        DrawList.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text,
            Text = text.AsMemory(),
            FontSize = size,
            BoxSize = new Vector2(1200, size * 1.3f),
            TextTransform = Matrix3x2.CreateTranslation(at),
            Color = Color.White,
            Alignment = TextAnchor.LowerLeft,
            Bold = bold,
            OutlineColor = outline,
            OutlineWidth = outlineWidth,
            LineSpacing = 1,
        });
}
