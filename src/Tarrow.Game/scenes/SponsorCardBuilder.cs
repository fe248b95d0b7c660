using System.Numerics;
using Tarrow.Engine;
using Tarrow.Game.Services;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The sponsor card the desktop advertisement plays on: a dark veil over the whole window and a
/// rounded card with the game's name, its wheel inside a countdown ring, a thank-you, the countdown and
/// the close buttons. It sorts above the gameplay interface, the panels and the loading cover (which
/// shows the busy spinner while an advertisement runs), and below the notice banner.
/// </summary>
public static class SponsorCardBuilder
{
    public const int SortingOrder = 150;

    private static readonly Color Gold = new(1f, 0.82f, 0.3f);
    private static readonly Color CardColor = new(0.1f, 0.07f, 0.24f, 0.97f);
    private static readonly Color Title = new(0.55f, 0.95f, 1f);

    public static SponsorCard Build()
    {
        var canvas = UI.CreateCanvas("Sponsor Card", SortingOrder, CanvasMode.FullScreen);
        var overlay = UI.CreateObject("SponsorOverlay", canvas.Transform);
        overlay.Stretch();

        // The veil is a raycast target over the whole window: every press lands on the card.
        var veil = UI.Create<Image>("Backdrop", overlay);
        veil.RectTransform.Stretch();
        veil.Color = new Color(0.02f, 0.01f, 0.06f, 0.9f);

        var glow = UI.Create<Image>("Glow", overlay);
        glow.Sprite = Pictures.Glow;
        glow.Color = WheelModel.Rim.WithAlpha(0.3f);
        glow.RaycastTarget = false;
        glow.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, 120), new Vector2(1500, 1500));

        var card = UI.Create<Image>("Card", overlay);
        card.Sprite = Pictures.RoundedPanel;
        card.Type = ImageType.Sliced;
        card.Color = CardColor;
        card.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, 20), new Vector2(900, 1360));
        // The face is the advertisement's own link: a click on it counts as a click on the advertisement,
        // so the keys and a pad never land on it, nor does an Enter pressed while waiting press it.
        var sponsor = card.SceneObject.AddComponent<Button>(b =>
        {
            b.Transition = SelectionTransition.None;
            b.Navigable = false;
        });
        var c = card.RectTransform;

        var tag = UI.Create<Image>("Tag", c);
        tag.Sprite = Pictures.Bar;
        tag.Type = ImageType.Sliced;
        tag.Color = new Color(1, 1, 1, 0.14f);
        tag.RaycastTarget = false;
        tag.RectTransform.Place(Anchor.TopLeft, new Vector2(250, 64), offset: new Vector2(44, -44));
        Caption(tag.RectTransform, "SPONSORED", 30, Palette.Soft);

        var title = Text(c, "Title", "Tarrow", 150, Title, new Vector2(0, -210), new Vector2(840, 200));
        title.Bold = true;

        var ring = Emblem(c, new Vector2(0, -580));

        var message = Text(c, "Message", "Thanks for supporting Tarrow!", 58, Palette.Ink, new Vector2(0, -920), new Vector2(820, 90));
        message.Bold = true;
        var hint = Text(c, "Hint", SponsorCard.WatchHint, 38, Palette.Soft, new Vector2(0, -1000), new Vector2(820, 60));
        var countdown = Text(c, "Countdown", "", 66, Gold, new Vector2(0, -1110), new Vector2(820, 90));
        countdown.Bold = true;

        var claim = UI.Create<Image>("ClaimButton", c);
        claim.Sprite = Pictures.RoundedPanel;
        claim.Type = ImageType.Sliced;
        claim.Color = new Color(0.35f, 0.9f, 0.5f);
        claim.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Centre, new Vector2(0, 120), new Vector2(560, 130));
        Caption(claim.RectTransform, "CLOSE", 54, Color.White);
        var claimButton = claim.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);

        var close = UI.Create<Image>("CloseButton", c);
        close.Sprite = Pictures.Disc;
        close.Color = new Color(1, 1, 1, 0.18f);
        close.RectTransform.Place(Anchor.TopRight, new Vector2(110, 110), offset: new Vector2(-34, -34));
        Caption(close.RectTransform, "X", 56, Palette.Ink);
        // Closing early gives up the reward: on the keys that is Escape or B, never an Enter meant for the reward.
        var closeButton = close.SceneObject.AddComponent<Button>(b =>
        {
            b.Transition = SelectionTransition.Scale;
            b.Navigable = false;
        });

        // Escape or a pad's B closes the card once it may be closed, as the X does; until the reward is
        // earned nothing else is on the keys, and then the focus moves to CLOSE.
        overlay.SceneObject.AddComponent<FocusScope>(f => f.OnBack = closeButton.Press);
        return canvas.SceneObject.AddComponent<SponsorCard>(s =>
        {
            s.panel = overlay.SceneObject;
            s.card = c;
            s.countdownText = countdown;
            s.hintText = hint;
            s.countdownRing = ring;
            s.closeButton = closeButton;
            s.claimButton = claimButton;
            s.sponsorButton = sponsor;
        });
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The wheel, its triangle window on top and square below, inside the countdown ring; returns the ring.</summary>
    private static Image Emblem(RectTransform card, Vector2 at)
    {
        var root = UI.CreateObject("Emblem", card);
        root.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, at, new Vector2(470, 470));

        Disc(root, "RingTrack", 470, new Color(1, 1, 1, 0.08f));
        var ring = Disc(root, "Ring", 470, Gold);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        Disc(root, "Gap", 430, CardColor.WithAlpha(1));
        Disc(root, "Rim", 400, WheelModel.Rim);
        Disc(root, "Wheel", 376, WheelModel.Disc);
        Disc(root, "Hub", 96, WheelModel.Rim * 0.6f);
        Disc(root, "HubHole", 72, WheelModel.Disc);
        Window(root, "TriangleWindow", 3, new Vector2(0, 118), WheelModel.Triangle);
        Window(root, "SquareWindow", 4, new Vector2(0, -118), WheelModel.Square);
        return ring;
    }

    private static Image Disc(RectTransform parent, string name, float size, Color color)
    {
        var image = UI.Create<Image>(name, parent);
        image.Sprite = Pictures.Disc;
        image.Color = color;
        image.RaycastTarget = false;
        image.RectTransform.Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(size, size));
        return image;
    }

    private static void Window(RectTransform parent, string name, int sides, Vector2 at, Color color)
    {
        var image = UI.Create<Image>(name, parent);
        image.Sprite = WindowPicture(name, sides, color);
        image.RaycastTarget = false;
        image.RectTransform.Set(Centre, Centre, Centre, at, new Vector2(120, 120));
    }

    /// <summary>A dark polygon with a bright outline, pointing up, as the wheel's windows look.</summary>
    private static Sprite WindowPicture(string name, int sides, Color outline)
    {
        const int n = 96;
        const float radius = 44, line = 7;
        // A square sits flat; a triangle stands on its base with a corner up.
        float turn = sides == 4 ? MathF.PI / 4 : MathF.PI / 2;
        float apothem = radius * MathF.Cos(MathF.PI / sides);
        float centreY = sides == 3 ? n / 2f - (radius - apothem) / 2 : n / 2f;
        var inside = new Color(0.02f, 0.01f, 0.06f);
        var tex = new Texture2D(n, n, "UI/Sponsor" + name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float px = x + 0.5f - n / 2f, py = y + 0.5f - centreY;
                // Signed distance to a regular polygon: the farthest of its edge lines.
                float d = float.MinValue;
                for (int i = 0; i < sides; i++)
                {
                    float a = turn + MathF.PI / sides + i * MathF.Tau / sides;
                    d = MathF.Max(d, px * MathF.Cos(a) + py * MathF.Sin(a) - apothem);
                }
                float cover = MathUtil.Clamp01(0.5f - d);
                float rim = MathUtil.Clamp01(0.5f - (MathF.Abs(d + line / 2) - line / 2));
                var col = Color.Lerp(inside, outline, rim);
                tex.SetPixel(x, y, new Color(col.R, col.G, col.B, cover));
            }
        tex.Apply();
        return Sprite.FromTexture(tex, default);
    }

    /// <summary>A bold label filling its parent: the text of a tag or a button.</summary>
    private static void Caption(RectTransform parent, string text, float size, Color color)
    {
        var label = Text(parent, "Text", text, size, color, Vector2.Zero, Vector2.Zero);
        label.RectTransform.Stretch();
        label.Bold = true;
    }

    private static Label Text(RectTransform parent, string name, string text, float size, Color color, Vector2 at, Vector2 box)
    {
        var label = UI.Create<Label>(name, parent);
        label.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, at, box);
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        return label;
    }
}
