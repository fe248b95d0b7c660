using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The target line at the wheel: where notes meet it, and the distances judging uses.</summary>
public sealed class RhythmLine : Behaviour
{
    /// <summary>Target points in the line's local frame; notes aim at point 0.</summary>
    public Vector3[] rhythmPoints = { Vector3.Zero };
    /// <summary>Distance past the target at which a note counts as gone.</summary>
    public float tolerant = 0.3f;
    /// <summary>Distance before the target at which a coming roll warns the wheel.</summary>
    public float balengUp = 2f;
    /// <summary>A third distance, drawn only as a guide when laying out the scene.</summary>
    public float cantStop = 2f;

    public Vector3 GetRhythmPoint(int idx)
    {
        if (idx >= rhythmPoints.Length)
        {
            Log.Warning(string.Format("has no point for : {0}", idx));
            idx = rhythmPoints.Length - 1;
        }
        return Transform.TransformPoint(rhythmPoints[idx]);
    }

    /// <summary>Signed distance of a world point from the line along the world's right axis.</summary>
    public float GetRightOffset(Vector3 pos) => Vector3.Dot(pos - Transform.Position, Vector3.UnitX);
}
