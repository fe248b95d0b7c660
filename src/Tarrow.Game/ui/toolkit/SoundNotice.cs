using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Scenes;

namespace Tarrow.Game;

/// <summary>
/// Tells the player, once for each cause, that the game plays without sound: no sound device could be
/// opened at the start, or the one in use stopped playing. The game keeps running on the wall clock,
/// silent; this card says so beside the interface (or under its top bar in a narrow window) until the player
/// presses OK (or for half a minute, so a player on keys alone is not left with it). It lives in the launch scene.
/// </summary>
public sealed class SoundNotice : Behaviour
{
    public const string Title = "No sound";
    public const string NoDeviceText = "No sound device could be opened, so the game plays on in silence. Connect speakers or headphones, then start the game again to hear the music.";
    public const string StoppedText = "The sound device stopped playing, so the game goes on in silence. Start the game again once your sound is back.";

    /// <summary>Real seconds the card stays when nobody presses OK.</summary>
    public const float ShownSeconds = 30f;

    public RectTransform? Card;
    public Label? Text;
    public Button? Ok;

    private AudioTrouble told;
    private bool toldNoDevice, toldStopped;
    private float hideIn;

    /// <summary>
    /// Builds the card, hidden, on a canvas of its own above the game and its panels (the death panel,
    /// pause, the results) and below the windows the player opens over them (options, calibration, add
    /// music), which it would otherwise cover in a narrow window.
    /// </summary>
    public static void Build(SceneObject host)
    {
        // The whole window: in a landscape window the card sits in the free corner beside the interface column.
        var canvas = UI.CreateCanvas("Sound Notice", 35, CanvasMode.FullScreen);
        var card = PanelParts.Card(canvas.RectTransform, "No Sound", Vector2.Zero, Vector2.Zero, PanelParts.CardColor with { A = 1 });
        var title = PanelParts.Text(card.RectTransform, "Title", Title, 54, Palette.Ink, new Vector2(-130, 110), new Vector2(580, 70));
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleLeft;
        var text = PanelParts.Text(card.RectTransform, "Text", "", 40, Palette.Soft, new Vector2(0, -50), new Vector2(840, 200));
        text.Alignment = TextAnchor.UpperLeft;
        text.Wrap = true;
        var ok = PanelParts.Button(card.RectTransform, "OK", "OK", new Vector2(330, 110), new Vector2(170, 84), new Color(0.27f, 0.86f, 0.5f), 46);
        Place(card.RectTransform);
        card.SceneObject.SetActive(false);
        host.AddComponent<SoundNotice>(n =>
        {
            n.Card = card.RectTransform;
            n.Text = text;
            n.Ok = ok;
        });
    }

    protected override void Awake() => Ok?.OnClick.AddListener(Dismiss);

    /// <summary>What the card says now, or null while it is hidden.</summary>
    public string? Shown => Card is { SceneObject.ActiveSelf: true } && Text != null ? Text.Text : null;

    protected override void Update()
    {
        var trouble = Runtime.GetSystem<AudioSystem>().Trouble;
        if (trouble != told)
        {
            told = trouble;
            if (trouble == AudioTrouble.NoDevice && !toldNoDevice) Say(NoDeviceText, ref toldNoDevice);
            else if (trouble == AudioTrouble.DeviceStopped && !toldStopped) Say(StoppedText, ref toldStopped);
        }
        if (Card is not { SceneObject.ActiveSelf: true }) return;
        Place(Card);
        hideIn -= Time.UnscaledDeltaTime;
        if (hideIn <= 0) Dismiss();
    }

    private void Say(string text, ref bool said)
    {
        said = true;
        if (Text != null) Text.Text = text;
        if (Card == null) return;
        Place(Card);
        Card.SceneObject.SetActive(true);
        hideIn = ShownSeconds;
    }

    private static readonly Vector2 Size = new(900, 340);
    private const float Margin = 40;
    /// <summary>The top bar a narrow window keeps clear: the level's score, pause and the tutorial's Skip with its "or Esc" under it.</summary>
    private const float TopBar = 230;

    // Beside the interface column where the window leaves room (a landscape window); else under the top bar,
    // since the column's foot holds the tutorial's captions and the start hint a new player must read.
    private static void Place(RectTransform card)
    {
        float width = card.Parent is RectTransform area ? area.Rect.Width : 0;
        if (width >= Canvas.ReferenceWidth + 2 * (Size.X + Margin))
            card.Place(Anchor.BottomLeft, Size, offset: new Vector2(Margin, Margin));
        else
            card.Place(Anchor.TopCentre, Size, offset: new Vector2(0, -(NoticeBanner.IsShown ? NoticeBanner.Bottom + Margin : TopBar)));
    }

    public void Dismiss() => Card?.SceneObject.SetActive(false);
}
