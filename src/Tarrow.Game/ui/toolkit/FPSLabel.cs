using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game;

/// <summary>
/// Frames a second in the window's top-left corner, counted over half a second of real time, while
/// the "Frame rate" option is on; F3 turns the option over from anywhere. Each count's text is made
/// once and kept, so showing it allocates nothing frame to frame.
/// </summary>
public sealed class FPSLabel : Behaviour
{
    public const string ObjectName = "FPS Label";

    private const float Window = 0.5f;
    private static readonly string[] Texts = new string[1001];

    public Label? Text;
    private float elapsed;
    private int frames;
    private int shown = -1;

    /// <summary>Makes the label on its own canvas, kept across scenes.</summary>
    public static FPSLabel Build()
    {
        var canvas = UI.CreateCanvas(ObjectName, 190, CanvasMode.FullScreen);
        Runtime.Current.Scenes.KeepAlive(canvas.SceneObject);
        var text = UI.Create<Label>("FPS", canvas.Transform);
        text.RectTransform.Place(Anchor.TopLeft, new Vector2(320, 70), offset: new Vector2(24, -16));
        text.FontSize = 40;
        text.Bold = true;
        text.Color = new Color(0.7f, 1f, 0.75f);
        text.OutlineWidth = 0.15f;
        text.Alignment = TextAnchor.MiddleLeft;
        return canvas.SceneObject.AddComponent<FPSLabel>(f => f.Text = text);
    }

    /// <summary>Whether this runtime has a label already (made by the starter or by hand).</summary>
    public static bool Exists(Runtime runtime) => runtime.Registry<FPSLabel>().Count > 0;

    protected override void Awake() => Runtime.Registry<FPSLabel>().Add(this);

    protected override void OnDestroy() => Runtime.Registry<FPSLabel>().Remove(this);

    protected override void Update()
    {
        if (Text == null) return;
        if (Input.GetKeyDown(Key.F3) && GameSettings.Instance is { } settings) settings.ShowFrameRate = !settings.ShowFrameRate;
        bool on = GameSettings.Instance is { ShowFrameRate: true };
        if (Text.Enabled != on)
        {
            Text.Enabled = on;
            elapsed = 0;
            frames = 0;
            shown = -1;
            if (on) Text.Text = "— fps";
        }
        if (!on) return;
        elapsed += Time.UnscaledDeltaTime;
        frames++;
        if (elapsed < Window) return;
        int fps = Math.Clamp((int)MathF.Round(frames / elapsed), 0, Texts.Length - 1);
        elapsed = 0;
        frames = 0;
        if (fps == shown) return;
        shown = fps;
        Text.Text = Texts[fps] ??= fps + " fps";
    }
}
