using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The wheel's look: a glowing rim, a darker disc, and two windows cut near the rim, a triangle
/// and a square, so a player sees at a glance which way to turn.
/// </summary>
public static class WheelModel
{
    public static readonly Color Rim = new(0.35f, 0.85f, 1f);
    public static readonly Color Disc = new(0.08f, 0.06f, 0.22f);
    public static readonly Color Triangle = new(1f, 0.35f, 0.75f);
    public static readonly Color Square = new(0.3f, 1f, 0.6f);
    /// <summary>The windows' sizes as parts of the wheel's radius.</summary>
    public const float TriangleSize = 0.3f, SquareSize = 0.27f;

    /// <summary>Builds the wheel's node; its local z rotation is the wheel's angle.</summary>
    /// <param name="triangleAngle">Where the triangle window sits, degrees counter-clockwise from the top.</param>
    /// <param name="squareAngle">Where the square window sits.</param>
    public static SceneObject Build(Transform? parent, float radius, float triangleAngle, float squareAngle)
    {
        var node = new SceneObject("WheelNode", parent);
        float windowRadius = radius * 0.62f;
        var disc = MeshFactory.Combine("Wheel",
            (MeshFactory.Ring(0, radius * 0.94f, 96), Matrix4x4.Identity, Disc),
            (MeshFactory.Ring(radius * 0.94f, radius, 96), Matrix4x4.CreateTranslation(0, 0, -0.01f), Rim),
            (MeshFactory.Ring(radius * 0.18f, radius * 0.24f, 48), Matrix4x4.CreateTranslation(0, 0, -0.01f), Rim * 0.6f));
        node.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = disc;
            r.Material = new Material("Unlit", "Wheel") { DoubleSided = true };
        });
        AddWindow(node.Transform, "TriangleWindow", 3, windowRadius, triangleAngle, radius * TriangleSize, Triangle);
        AddWindow(node.Transform, "SquareWindow", 4, windowRadius, squareAngle, radius * SquareSize, Square);
        return node;
    }

    private static void AddWindow(Transform parent, string name, int sides, float at, float angle, float size, Color color)
    {
        var window = new SceneObject(name, parent);
        float a = (90 + angle) * MathUtil.Deg2Rad;
        window.Transform.LocalPosition = new Vector3(MathF.Cos(a) * at, MathF.Sin(a) * at, -0.02f);
        window.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        var mesh = MeshFactory.Combine(name,
            (MeshFactory.Polygon(sides, size), Matrix4x4.Identity, new Color(0.02f, 0.01f, 0.06f)),
            (MeshFactory.PolygonOutline(sides, size * 1.12f, size * 0.2f), Matrix4x4.CreateTranslation(0, 0, -0.005f), color));
        window.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material("Unlit", name) { DoubleSided = true };
        });
    }
}
