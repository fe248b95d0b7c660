using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>A billboard: whenever a camera is about to draw it, its forward axis turns to the main camera, world up kept up.</summary>
public sealed class LookAtCamera : Behaviour
{
    protected override void Awake() => WantsWillRender = true;

    protected override void OnWillRender(Camera camera)
    {
        var main = Camera.Main;
        if (main == null) return;
        var forward = main.Transform.Position - Transform.Position;
        if (forward.LengthSquared() < 1e-10f) return;
        Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
    }
}
