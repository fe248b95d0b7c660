using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game;

/// <summary>
/// A banner across the top of the window for problems the player should know of (a broken
/// content file, a song that cannot be played). It lives in the launch scene, above everything.
/// </summary>
public sealed class NoticeBanner : Behaviour
{
    public static NoticeBanner? Instance { get; private set; }

    public Label? Text;
    private Tween hide;

    private const float Height = 220, TopMargin = 24;

    /// <summary>How far down from the window's top the banner reaches, in reference units.</summary>
    public const float Bottom = TopMargin + Height;

    /// <summary>The banner is up now.</summary>
    public static bool IsShown => Instance is { SceneObject.ActiveSelf: true };

    public static void Build()
    {
        var canvas = UI.CreateCanvas("Notices", 200);
        var (panel, text) = Plate("Notice", canvas.Transform, 0.92f, 38);
        panel.RectTransform.StretchAcross(Anchor.TopCentre, Height, offsetY: -TopMargin, inset: 24);
        text.RectTransform.Stretch(new Margins(Left: 30, Top: 15, Right: 30, Bottom: 15));
        text.Wrap = true;
        panel.SceneObject.AddComponent<NoticeBanner>(n => n.Text = text);
    }

    /// <summary>The notices' look: a dark red rounded plate that lets clicks through, with centred light text.</summary>
    internal static (Image Plate, Label Text) Plate(string name, Transform parent, float opacity, int fontSize)
    {
        var plate = UI.Create<Image>(name, parent);
        plate.Sprite = Scenes.Pictures.RoundedPanel;
        plate.Type = ImageType.Sliced;
        plate.Color = new Color(0.35f, 0.05f, 0.12f, opacity);
        plate.RaycastTarget = false;
        var text = UI.Create<Label>("Text", plate.Transform);
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 0.9f, 0.9f);
        return (plate, text);
    }

    protected override void Awake()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the text for a while (real seconds, so a paused game still hides it).</summary>
    public static void Show(string text, float seconds = 8f)
    {
        var banner = Instance;
        if (banner == null || banner.Text == null) return;
        banner.Text.Text = text;
        banner.SceneObject.SetActive(true);
        banner.hide.Kill();
        banner.hide = Tween.Delay(seconds, banner.Hide, unscaled: true).SetTarget(banner);
    }

    private void Hide() => SceneObject.SetActive(false);
}
