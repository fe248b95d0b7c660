using System.Numerics;

namespace Tarrow.Engine.Desktop;

/// <summary>
/// Turns the engine's matrices (System.Numerics row vectors, depth 0..1) into what the GLSL
/// programs multiply with (column vectors, clip depth −1..1). rlgl uploads a Matrix4x4 so that
/// the GLSL matrix equals it read as a column-vector matrix, hence the transpose.
/// </summary>
public static class GlMatrices
{
    /// <summary>Maps clip z from 0..w to −w..w: z' = 2z − w.</summary>
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>The matrix to upload as a program's "mvp" for a model matrix and a camera.</summary>
    public static Matrix4x4 ModelViewProjection(in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection) =>
        Matrix4x4.Transpose(model * view * projection * DepthToGl);

    /// <summary>The matrix to upload as "mvp" for vertices already in world space.</summary>
    public static Matrix4x4 ViewProjection(in Matrix4x4 view, in Matrix4x4 projection) =>
        Matrix4x4.Transpose(view * projection * DepthToGl);

    /// <summary>A row-vector transform (model·view) in upload form, for the eye distance in the programs.</summary>
    public static Matrix4x4 Upload(in Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    /// <summary>Screen pixels with y up from the bottom edge to GL clip space.</summary>
    public static Matrix4x4 ScreenPixels(float width, float height) =>
        Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1, 1) * DepthToGl);

    /// <summary>What GL computes for an uploaded matrix and a point: the column-vector product.</summary>
    public static Vector4 Apply(in Matrix4x4 uploaded, Vector4 p) => new(
        uploaded.M11 * p.X + uploaded.M12 * p.Y + uploaded.M13 * p.Z + uploaded.M14 * p.W,
        uploaded.M21 * p.X + uploaded.M22 * p.Y + uploaded.M23 * p.Z + uploaded.M24 * p.W,
        uploaded.M31 * p.X + uploaded.M32 * p.Y + uploaded.M33 * p.Z + uploaded.M34 * p.W,
        uploaded.M41 * p.X + uploaded.M42 * p.Y + uploaded.M43 * p.Z + uploaded.M44 * p.W);
}
