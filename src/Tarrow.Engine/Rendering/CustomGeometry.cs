using System.Numerics;

namespace Tarrow.Engine;

/// <summary>A corner of a world-space triangle for the renderer's batches.</summary>
public readonly record struct WorldVertex(Vector3 Position, Vector2 UV, Color Color);

/// <summary>Where a renderer with its own geometry writes its world-space triangles for a camera.</summary>
public interface IGeometrySink
{
    void AddTriangle(in WorldVertex a, in WorldVertex b, in WorldVertex c);

    /// <summary>Two triangles: a, b, c and a, c, d.</summary>
    void AddQuad(in WorldVertex a, in WorldVertex b, in WorldVertex c, in WorldVertex d);
}

/// <summary>
/// A renderer whose triangles change every frame (particles, trails): it writes them in world
/// space for each camera, and the desktop renderer batches them by material.
/// </summary>
public interface ICustomGeometry
{
    void EmitGeometry(Camera camera, IGeometrySink sink);
}
