using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>A steady drift: the object travels along <see cref="dir"/> at <see cref="speed"/> units a second, in world space.</summary>
public sealed class Move : Behaviour
{
    public Vector3 dir;
    public float speed;
    public Vector3 old;

    protected override void Start() => old = Transform.Position;

    protected override void Update()
    {
        if (dir == Vector3.Zero) return;
        Transform.Position += Vector3.Normalize(dir) * speed * Time.DeltaTime;
    }

    /// <summary>Back to where the object stood when it started.</summary>
    public void ResetPos() => Transform.Position = old;
}
