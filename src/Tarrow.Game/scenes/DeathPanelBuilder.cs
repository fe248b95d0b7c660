using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The death panel: a red-tinged veil, the progress reached, the diamond balance, a countdown ring,
/// the advertisement and diamond revives, the notices and the first-revive hint, and giving up.
/// </summary>
public static class DeathPanelBuilder
{
    private static readonly Color AdColor = new(0.25f, 0.8f, 0.55f);
    private static readonly Color DiamondColor = new(0.3f, 0.62f, 1f);
    private static readonly Color DiamondIcon = new(0.45f, 0.85f, 1f);
    private static readonly Color Warning = new(0.85f, 0.2f, 0.32f, 0.95f);
    private static readonly Color RingColor = new(1f, 0.38f, 0.45f);

    public static DeathUIPanel Build()
    {
        var canvas = UI.CreateCanvas("Death", 20, CanvasMode.FullScreen);
        var root = UI.CreateObject("DeathUIPanel", canvas.Transform);
        root.Stretch();
        // The keys and a pad work the panel; giving up takes a press of its own, never Escape.
        var scope = root.SceneObject.AddComponent<FocusScope>();
        PanelParts.Veil(root, "Backdrop", new Color(0.08f, 0.01f, 0.05f, 0.88f));
        // The veil covers the whole window; the panel itself stands in the interface column.
        var column = PanelParts.Column(root);

        // The progress and score reached, where the level's own bar stood.
        var top = UI.CreateObject("TopScores", column);
        // Exactly over the level's bar (its home is 150 above this anchor), clear of the health row below it.
        top.Place(Anchor.At(0.5f, 0.88f), new Vector2(860, 150), offset: new Vector2(0, 150), pivot: Anchor.Centre);
        var progress = GameplayHud.BuildProgress(top);

        // The diamonds to revive with, under the bar where the health row stood in play.
        var (diamondSum, diamondShake, _) = SettlementPanelBuilder.Total(column, "DiamondSum", new Vector2(0, -300), Pictures.Gem, DiamondIcon);

        var title = PanelParts.Text(column, "Title", "OUT OF HEALTH", 84, PanelParts.Ink, new Vector2(0, 520), new Vector2(1000, 120));
        title.Bold = true;
        title.OutlineColor = RingColor * 0.5f;
        title.OutlineWidth = 0.08f;
        PanelParts.Text(column, "Subtitle", "Revive and play on from just before the miss", 40, PanelParts.Soft, new Vector2(0, 440), new Vector2(1000, 60));

        var (speedButton, ring, countdown) = CountdownRing(column, new Vector2(0, 190));

        var continueButton = PanelParts.Button(column, "ContinueButton", "REVIVE", new Vector2(0, -150), new Vector2(640, 150), AdColor);
        Tag(continueButton, "AD", new Color(0.05f, 0.3f, 0.2f));

        var diamondButton = PanelParts.Button(column, "DiamondButton", "REVIVE", new Vector2(0, -340), new Vector2(640, 150), DiamondColor);
        var diamondImage = diamondButton.SceneObject.GetComponent<Image>()!;
        diamondButton.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.RectTransform.Stretch(new Margins(Right: 160));
        var priceIcon = UI.Create<Image>("PriceIcon", diamondImage.RectTransform);
        priceIcon.Sprite = Pictures.Gem;
        priceIcon.Color = DiamondIcon;
        priceIcon.RectTransform.Place(Anchor.MiddleRight, new Vector2(52, 52), offset: new Vector2(-190, 0), pivot: Anchor.Centre);
        var price = PanelParts.Text(diamondImage.RectTransform, "Price", "Free", 50, Color.White, Vector2.Zero, new Vector2(150, 100));
        price.RectTransform.Place(Anchor.MiddleRight, new Vector2(150, 100), offset: new Vector2(-90, 0), pivot: Anchor.Centre);
        price.Bold = true;
        var red = diamondButton.SceneObject.AddComponent<Animator>(a => a.Controller = RedController(DiamondColor));

        var giveUp = PanelParts.Button(column, "GiveUpButton", "GIVE UP", new Vector2(0, -560), new Vector2(380, 110), new Color(1, 1, 1, 0.14f), 44);
        // The focus starts on a revive the player can take: the advertisement's, else the diamonds'.
        scope.ChooseFirst = () => continueButton.IsActiveAndEnabled && continueButton.IsInteractable() ? continueButton
            : diamondButton.IsActiveAndEnabled && diamondButton.IsInteractable() ? diamondButton : giveUp;

        var tips = PanelParts.Notice(column, "Tips", "No ads now, try again later", new Vector2(0, -20), Warning);
        var diamondTips = PanelParts.Notice(column, "DiamondTips", "Not enough diamonds", new Vector2(0, -20), Warning);
        // The hint dims the whole window too.
        var (guide, guideButton) = FirstReviveHint(root);

        var panel = root.SceneObject.AddComponent<DeathUIPanel>(p =>
        {
            p.continueButton = continueButton;
            p.diamondButton = diamondButton;
            p.button = giveUp;
            p.speedButton = speedButton;
            p.goGuideButton = guideButton;
            p.countdownText = countdown;
            p.fillAmountImage = ring;
            p.diamondText = price;
            p.diamondSumText = diamondSum;
            p.diamondAnimator = diamondShake;
            p.goRedButton = red;
            p.goTips = tips;
            p.goDiamondTips = diamondTips;
            p.goGuide = guide;
            p.progressScoreUIPanel = progress;
        });
        // Touching the ring hurries the countdown along.
        speedButton.OnClick.AddListener(panel.SpeedButtonClick);
        return panel;
    }

    /// <summary>A ring that empties as the seconds run out, with the number in its middle.</summary>
    private static (Button Button, Image Ring, Label Number) CountdownRing(RectTransform root, Vector2 at)
    {
        var holder = UI.Create<Image>("Countdown", root);
        holder.Sprite = Pictures.Glow;
        holder.Color = RingColor * new Color(1, 1, 1, 0.35f);
        holder.Blend = BlendMode.Additive;
        holder.RectTransform.Place(Anchor.Centre, new Vector2(520, 520), offset: at);
        var track = UI.Create<Image>("Track", holder.RectTransform);
        track.Sprite = Pictures.Disc;
        track.Color = new Color(1, 1, 1, 0.1f);
        track.RaycastTarget = false;
        track.RectTransform.Place(Anchor.Centre, new Vector2(380, 380));
        var ring = UI.Create<Image>("Ring", holder.RectTransform);
        ring.Sprite = Pictures.Disc;
        ring.Color = RingColor;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 1;
        ring.RaycastTarget = false;
        ring.RectTransform.Place(Anchor.Centre, new Vector2(380, 380));
        // The hole that turns the filled disc into a ring.
        var hole = UI.Create<Image>("Hole", holder.RectTransform);
        hole.Sprite = Pictures.Disc;
        hole.Color = new Color(0.12f, 0.03f, 0.12f, 1f);
        hole.RaycastTarget = false;
        hole.RectTransform.Place(Anchor.Centre, new Vector2(310, 310));
        var number = PanelParts.Text(holder.RectTransform, "Number", "3", 170, PanelParts.Ink, Vector2.Zero, new Vector2(300, 220));
        number.Bold = true;
        var button = holder.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);
        return (button, ring, number);
    }

    /// <summary>A small badge on a button's left end (the advertisement mark).</summary>
    private static void Tag(Button button, string text, Color color)
    {
        var badge = UI.Create<Image>("Badge", button.Transform);
        badge.Sprite = Pictures.Bar;
        badge.Type = ImageType.Sliced;
        badge.Color = new Color(1, 1, 1, 0.9f);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(Anchor.MiddleLeft, new Vector2(104, 56), offset: new Vector2(90, 0), pivot: Anchor.Centre);
        var label = PanelParts.Text(badge.RectTransform, "Text", text, 30, color, Vector2.Zero, new Vector2(104, 56));
        label.Bold = true;
    }

    /// <summary>The hint of the very first death: a free revive, with its own button.</summary>
    private static (SceneObject Hint, Button Button) FirstReviveHint(RectTransform root)
    {
        var hint = UI.CreateObject("GuideHint", root);
        hint.Stretch();
        PanelParts.Veil(hint, "Dim", new Color(0, 0, 0, 0.55f));
        // Below the countdown, which keeps running while the hint is up; opaque, as it lies over the
        // panel's own revive buttons, which would show through a see-through card.
        var card = PanelParts.Card(hint, "Card", new Vector2(0, -250), new Vector2(860, 520), PanelParts.CardColor with { A = 1 });
        var heading = PanelParts.Text(card.RectTransform, "Heading", "Your first revive is free", 60, PanelParts.Ink, new Vector2(0, 160), new Vector2(800, 90));
        heading.Bold = true;
        PanelParts.Text(card.RectTransform, "Body", "A revive takes you back a little\nand gives you half your health.", 40,
            PanelParts.Soft, new Vector2(0, 30), new Vector2(800, 140));
        var button = PanelParts.Button(card.RectTransform, "GoGuideButton", "FREE REVIVE", new Vector2(0, -150), new Vector2(560, 140), AdColor);
        var pulse = new AnimationClip("Pulse", 1.2f, ClipWrap.Loop).Scale("", ClipKey.At(0, 1f), ClipKey.At(0.6f, 1.06f), ClipKey.At(1.2f, 1f));
        button.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("GuidePulse").State("Pulse", pulse));
        hint.SceneObject.SetActive(false);
        return (hint.SceneObject, button);
    }

    private static AnimatorController RedController(Color rest)
    {
        var red = new AnimationClip("Red", 0.6f).Color("", ClipKey.At(0, rest), ClipKey.At(0.15f, new Color(1f, 0.25f, 0.3f)), ClipKey.At(0.6f, rest));
        var normal = new AnimationClip("Normal", 0.1f).Color("", ClipKey.At(0, rest));
        return new AnimatorController("DiamondRed").State("Normal", normal).State("Red", red);
    }
}
