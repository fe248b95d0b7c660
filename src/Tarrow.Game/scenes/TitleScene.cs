/*
 * Builds the title screen in three steps: the camera, the swinging wheel, then the canvas with the
 * name and a pulsing tagline. Build is an iterator, so each step runs only when the caller asks
 * for the next value, and the texts appear only if it is enumerated to the end.
 */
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

        var wheel = WheelModel.Build(null, 2.2f, 60, -60);
        wheel.AddComponent<SlowTurn>();
        yield return 0.7f;

        var canvas = UI.CreateCanvas("Title Canvas");
        var title = UI.Create<Label>("Title", canvas.Transform);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(0, 240));
        title.Text = "TARROW";
        title.FontSize = 190;
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.55f, 0.95f, 1f);
        title.OutlineColor = new Color(0.9f, 0.25f, 0.8f, 0.9f);
        title.OutlineWidth = 0.12f;

        var line = UI.Create<Label>("Tagline", canvas.Transform);
        line.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(-120, 120));
        line.Text = "Turn the wheel in time with the music";
        line.FontSize = 56;
        line.Alignment = TextAnchor.MiddleCenter;
        line.Color = new Color(0.85f, 0.8f, 1f, 0.85f);
        // Fades between alpha 0.85 and 0.35, 1.6 s each way, and repeats without end.
        line.TweenFade(0.35f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Turns the wheel back and forth, as a player would between a triangle and a square.</summary>
    private sealed class SlowTurn : Behaviour
    {
        private float phase;

        protected override void Update()
        {
            // The phase advances 0.6 radians a second, so a full swing between 60 and -60 degrees
            // takes about 2π / 0.6 = 10.5 s, starting from upright.
            phase += Time.DeltaTime * 0.6f;
            Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(phase) * 60f);
        }
    }
}
