using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>The title: the game's name over a slowly turning wheel.</summary>
public static class TitleScene
{
    public const string Name = "Launch";

    public static IEnumerable<float> Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.04f, 0.02f, 0.12f);
        yield return 0.3f;

        var wheel = WheelModel.Build(null, 2.2f, -60, 60);
        wheel.AddComponent<SlowTurn>();
        yield return 0.7f;
    }

    /// <summary>Turns the wheel back and forth, as a player would between a triangle and a square.</summary>
    private sealed class SlowTurn : Behaviour
    {
        private float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime * 0.6f;
            Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(phase) * 60f);
        }
    }
}
