using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>The level's heads-up display: score and progress at the top, health, the star column, combo pop-ups and the start panel.</summary>
public static class GameplayHud
{
    private static readonly Color Accent = new(0.35f, 0.85f, 1f);
    /// <summary>The shade under a combo word, at its fullest.</summary>
    private static readonly Color ShadeColor = new(0.03f, 0.015f, 0.04f, 0.75f);

    public static InternalUIController Build(AudioSource music, Camera camera)
    {
        var canvas = UI.CreateCanvas("HUD", 10);
        var root = UI.CreateObject("InternalUI", canvas.Transform);
        root.Stretch();
        // The score, health and stars: the tutorial hides them, as nothing it does counts.
        var baseNode = UI.CreateObject("Base", root);
        baseNode.Stretch();

        // Top: progress bar with its stars, and the score.
        var top = UI.CreateObject("TopScores", baseNode);
        top.Place(Anchor.At(0.5f, 0.88f), new Vector2(860, 150), offset: new Vector2(0, 150), pivot: Anchor.Centre);
        var progress = BuildProgress(top);

        // Left: the health row, one segment per point of health.
        var left = UI.CreateObject("LeftHP", baseNode);
        left.Place(Anchor.BottomLeft, new Vector2(1080, 1920));
        // The heart, the row and the track it empties along, so the lost part still reads as part of one
        // bar; they come and go together.
        var hpGroup = UI.CreateObject("Hp", left);
        hpGroup.Stretch();
        var hpTrack = UI.Create<Image>("HpTrack", hpGroup);
        hpTrack.Sprite = Pictures.Bar;
        hpTrack.Type = ImageType.Sliced;
        hpTrack.Color = new Color(1, 1, 1, 0.12f);
        hpTrack.RectTransform.Place(Anchor.BottomLeft, new Vector2(528, 30), offset: new Vector2(126, 1640), pivot: Anchor.MiddleLeft);
        var hpRow = UI.CreateObject("HpRow", hpGroup);
        hpRow.Place(Anchor.BottomLeft, new Vector2(520, 22), offset: new Vector2(130, 1640), pivot: Anchor.MiddleLeft);
        hpRow.SceneObject.AddComponent<SegmentRow>();
        var heart = UI.Create<Image>("HpIcon", hpGroup);
        heart.Sprite = Pictures.Heart;
        heart.Color = new Color(1f, 0.35f, 0.5f);
        heart.RectTransform.Place(Anchor.BottomLeft, new Vector2(52, 52), offset: new Vector2(90, 1640), pivot: Anchor.Centre);
        var hpPrefab = new Prefab("HpSegment", parent =>
        {
            var seg = UI.Create<Image>("Hp", parent);
            seg.Color = new Color(1f, 0.4f, 0.55f);
            return seg.SceneObject;
        });

        // Right: the star column.
        var right = UI.CreateObject("RightStar", baseNode);
        right.Place(Anchor.BottomRight, new Vector2(200, 1920));
        var column = UI.Create<Image>("ScoresImage", right);
        column.RectTransform.Place(Anchor.TopLeft, new Vector2(8, 900), offset: new Vector2(80, -380), pivot: Anchor.TopCentre);
        column.Color = new Color(1, 1, 1, 0.12f);
        var marks = new List<StarCrownShowAnimator>();
        for (int i = 0; i < 6; i++)
        {
            var mark = UI.Create<Image>($"Mark{i}", column.Transform);
            mark.Sprite = Pictures.Star;
            mark.Color = i < 3 ? new Color(1, 0.85f, 0.3f) : new Color(1, 0.5f, 0.9f);
            mark.RectTransform.Place(Anchor.TopLeft, new Vector2(44, 44), pivot: Anchor.Centre);
            var glow = StarGlow(mark.RectTransform);
            marks.Add(mark.SceneObject.AddComponent<StarCrownShowAnimator>(a => a.animator = glow));
        }

        // Pause button group.
        var shop = UI.CreateObject("Shop", root);
        shop.Place(Anchor.TopRight, new Vector2(110, 110), offset: new Vector2(-40, -40));
        var pause = UI.Create<Image>("StopButton", shop);
        pause.RectTransform.Stretch();
        pause.Sprite = Pictures.Disc;
        pause.Color = new Color(1, 1, 1, 0.16f);
        var bars = Label(pause.RectTransform, "Icon", "II", 56, Palette.Ink);
        bars.Bold = true;
        var stopButton = pause.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);

        // Combo pop-ups: 0 Perfect (its animator state keeps the name "PREFECT"; the player reads "PERFECT"),
        // 1 and 2 spare, 3 "Miss", 4 "Great"; the guide view hides their group.
        var combo = UI.CreateObject("Combo", root);
        combo.Stretch();
        var combos = new List<ComboAnimationShow>
        {
            Pop(combo, "Prefect", "PERFECT", ComboType.Prefect, new Color(1f, 0.88f, 0.35f)),
            Pop(combo, "Spare1", "", ComboType.None, Palette.Ink),
            Pop(combo, "Spare2", "", ComboType.None, Palette.Ink),
            Pop(combo, "Miss", "Miss", ComboType.Miss, new Color(1f, 0.35f, 0.4f)),
            Pop(combo, "Great", "Great", ComboType.Great, new Color(0.5f, 0.95f, 1f)),
        };

        var missAnimator = MissVeil.Build(camera);

        var start = BuildStartPanel(root, camera);
        var (happyGold, coinPrefab, coinText, goldGlow) = BuildHappyGold(root);
        var guidance = BuildGuidance(root);
        var (endless, endlessText, endlessAnimator) = BuildEndless(root);

        var effects = new ParticleEmitter?[3];
        for (int i = 0; i < 3; i++) effects[i] = HitRing(i);

        var hud = root.SceneObject.AddComponent<InternalUIController>(h =>
        {
            h.progressScoreUIPanel = progress;
            h.startPlayUIPanel = start;
            h.prefectCombo = combos;
            h.scoresImage = column;
            h.audioSource = music;
            h.scoresText = progress.scoreText;
            h.stopButton = stopButton;
            h.starCrownList = marks;
            h.effectLevel = effects;
            h.goMissAnimator = missAnimator;
            h.goTopScores = top;
            h.goShop = shop.SceneObject;
            h.goLeftHP = left;
            h.goRightStar = right;
            h.goHp = hpPrefab;
            h.goParentHp = hpRow;
            h.goHpGroup = hpGroup.SceneObject;
            h.goHappyGold = happyGold;
            h.goHappyCoins = coinPrefab;
            h.goHappyCoinsText = coinText;
            h.goGoldAnimator = goldGlow;
            h.guidanceLsit = guidance;
            h.goEndlessMode = endless;
            h.endlessModeText = endlessText;
            h.endlessModeAnimator = endlessAnimator;
            h.baseNode = baseNode.SceneObject;
        });
        GuideHud.Build(root, hud);
        return hud;
    }

    /// <summary>
    /// Lays its children out as equal segments across its width, hidden ones keeping their place,
    /// so the health bar empties from one end as the row hides icons.
    /// </summary>
    private sealed class SegmentRow : Behaviour
    {
        // A row rebuilt while hidden may come back with as many segments as before but new ones, so
        // the first and last segment are remembered as well as the count.
        private int laidOut = -1;
        private Transform? first, last;

        protected override void LateUpdate()
        {
            int n = Transform.ChildCount;
            if (Transform is not RectTransform row) return;
            if (n == laidOut && (n == 0 || (Transform.GetChild(0) == first && Transform.GetChild(n - 1) == last))) return;
            laidOut = n;
            first = n > 0 ? Transform.GetChild(0) : null;
            last = n > 0 ? Transform.GetChild(n - 1) : null;
            if (n == 0) return;
            // A few segments stand apart; many (a hundred points of health) close up into one smooth
            // bar, as gaps a fraction of a pixel wide would only draw as a comb of slivers.
            float gap = row.Rect.Width / n >= 24 ? 6f : 0f;
            float width = MathF.Max(1f, (row.Rect.Width - gap * (n - 1)) / n);
            for (int i = 0; i < n; i++)
            {
                if (Transform.GetChild(i) is not RectTransform seg) continue;
                seg.StretchDown(Anchor.MiddleLeft, width, offsetX: i * (width + gap));
            }
        }
    }

    private static Label Label(RectTransform parent, string name, string text, float size, Color color)
    {
        var label = UI.Create<Label>(name, parent);
        label.RectTransform.Stretch();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        return label;
    }

    internal static ProgressScoreUIPanel BuildProgress(RectTransform top)
    {
        var panel = UI.CreateObject("ProgressScore", top);
        panel.Stretch();
        var scoreBg = UI.Create<Image>("ScoreBG", panel);
        scoreBg.Sprite = Pictures.RoundedPanel;
        scoreBg.Type = ImageType.Sliced;
        scoreBg.RectTransform.Place(Anchor.TopCentre, new Vector2(300, 84));
        scoreBg.Color = new Color(0.011f, 0.796f, 0.843f, 1);
        var score = Label(scoreBg.RectTransform, "Score", "0", 54, new Color(0.05f, 0.03f, 0.15f));
        score.Bold = true;

        var bg = UI.Create<Image>("ProgressBG", panel);
        bg.Sprite = Pictures.Bar;
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(1, 1, 1, 0.14f);
        // Centred under the score and short of the column's corners, where the pause button stands: the
        // third star, at the bar's end, keeps clear of it even as it pops.
        bg.RectTransform.Place(Anchor.BottomLeft, new Vector2(660, 22), offset: new Vector2(100, 30), pivot: Anchor.MiddleLeft);
        var fill = UI.Create<Image>("Fill", bg.RectTransform);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.Color = Accent;

        var starPrefab = new Prefab("ProgressStar", parent =>
        {
            var star = UI.Create<Image>("Star", parent);
            star.Sprite = Pictures.Star;
            star.RectTransform.Place(Anchor.BottomLeft, new Vector2(64, 64), pivot: Anchor.Centre);
            var unlit = new AnimationClip("Normal", 0.2f).Color("", ClipKey.At(0, new Color(1, 1, 1, 0.25f))).Scale("", ClipKey.At(0, 0.8f));
            var lit = new AnimationClip("StarBG", 0.45f)
                .Color("", ClipKey.At(0, new Color(1, 0.85f, 0.3f, 1)))
                .Scale("", ClipKey.At(0, 0.8f), ClipKey.At(0.2f, 1.45f), ClipKey.At(0.45f, 1.1f));
            var steady = new AnimationClip("StarBG_Loop", 1.6f, ClipWrap.Loop)
                .Color("", ClipKey.At(0, new Color(1, 0.85f, 0.3f, 1)))
                .Scale("", ClipKey.At(0, 1.05f), ClipKey.At(0.8f, 1.15f), ClipKey.At(1.6f, 1.05f));
            var animator = star.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("Star")
                .State("Normal", unlit).State("StarBG", lit, next: "StarBG_Loop").State("StarBG_Loop", steady));
            star.SceneObject.AddComponent<NewStarItem>(n => n.goStarAnimator = animator);
            return star.SceneObject;
        });

        return panel.SceneObject.AddComponent<ProgressScoreUIPanel>(p =>
        {
            p.scoreText = score;
            p.progressImage = fill;
            p.progressBG = bg;
            p.scoreTextBG = scoreBg;
            p.goStar = starPrefab;
            p.goParent = panel;
        });
    }

    private static ComboAnimationShow Pop(RectTransform root, string name, string text, ComboType type, Color color)
    {
        var holder = UI.CreateObject(name, root);
        holder.Place(Anchor.At(0.5f, 0.62f), new Vector2(900, 220), pivot: Anchor.Centre);
        // A soft dark shade under the word in happy time: the rings and bars behind it are then the
        // word's own gold, and without it their lines ran on into the letters.
        var shade = UI.Create<Image>("Shade", holder);
        shade.Sprite = Pictures.Shade;
        shade.Type = ImageType.Sliced;
        shade.Color = ShadeColor;
        shade.SceneObject.SetActive(false);
        var word = Label(holder, "Word", text, 110, color);
        word.Bold = true;
        word.OutlineColor = color * 0.4f;
        word.OutlineWidth = 0.1f;
        shade.RectTransform.Place(Anchor.Centre, new Vector2(MathF.Min(900, word.PreferredWidth + 220), 230), pivot: Anchor.Centre);
        var counts = new List<Label>();
        if (type == ComboType.Prefect)
        {
            var count = Label(holder, "Count", "", 64, Palette.Ink);
            // Above the word: below it the count sat in the wheel's top window, under every note arriving there.
            count.RectTransform.StretchAcross(Anchor.TopCentre, 80, offsetY: -40, pivot: Anchor.BottomCentre);
            counts.Add(count);
        }
        var hidden = new AnimationClip("Normal", 0.1f).Alpha("Word", ClipKey.At(0, 0f)).Alpha("Shade", ClipKey.At(0, 0f)).Scale("", ClipKey.At(0, 1f));
        if (counts.Count > 0) hidden.Alpha("Count", ClipKey.At(0, 0f));
        var show = new AnimationClip(type switch { ComboType.Miss => "Miss", ComboType.Great => "Great", _ => "PREFECT" }, 0.7f)
            .Alpha("Word", ClipKey.At(0, 1f), ClipKey.At(0.45f, 1f), ClipKey.At(0.7f, 0f))
            .Alpha("Shade", ClipKey.At(0, ShadeColor.A), ClipKey.At(0.45f, ShadeColor.A), ClipKey.At(0.7f, 0f))
            .Scale("", ClipKey.At(0, 1.45f), ClipKey.At(0.12f, 0.95f), ClipKey.At(0.2f, 1f));
        if (counts.Count > 0) show.Alpha("Count", ClipKey.At(0, 1f), ClipKey.At(0.45f, 1f), ClipKey.At(0.7f, 0f));
        var controller = new AnimatorController(name).State("Normal", hidden).State(show.Name, show, next: "Normal");
        var animator = holder.SceneObject.AddComponent<Animator>(a => a.Controller = controller);
        return holder.SceneObject.AddComponent<ComboAnimationShow>(c =>
        {
            c.comboAnimator = animator;
            c.comboType = type;
            c.comboValueText = counts;
            c.shade = shade.SceneObject;
        });
    }

    /// <summary>The animated glow of a star-column mark: the line sweep and the reveals it may play.</summary>
    private static Animator StarGlow(RectTransform mark)
    {
        var glow = UI.Create<Image>("Glow", mark);
        glow.Sprite = Pictures.Glow;
        glow.Color = new Color(1f, 0.85f, 0.4f, 0.9f);
        glow.Blend = BlendMode.Additive;
        glow.RectTransform.Place(Anchor.Centre, new Vector2(110, 110));
        var line = new AnimationClip("ScoerLine", 0.8f).Scale("", ClipKey.At(0, 0.4f), ClipKey.At(0.3f, 1.3f), ClipKey.At(0.8f, 1f)).Alpha("", ClipKey.At(0, 1f), ClipKey.At(0.8f, 0.6f));
        var win = new AnimationClip("Win_Star", 0.6f).Scale("", ClipKey.At(0, 2f), ClipKey.At(0.25f, 0.9f), ClipKey.At(0.6f, 1f)).Alpha("", ClipKey.At(0, 0f), ClipKey.At(0.2f, 1f));
        var home = new AnimationClip("Home_Star", 0.5f).Scale("", ClipKey.At(0, 0.5f), ClipKey.At(0.3f, 1.2f), ClipKey.At(0.5f, 1f));
        return glow.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("StarGlow")
            .State("Idle", new AnimationClip("Idle", 0.1f)).State("ScoerLine", line).State("Win_Star", win).State("Home_Star", home));
    }

    /// <summary>The happy-time gold counter: a coin, its count and a glow each time a coin lands.</summary>
    private static (SceneObject Group, Prefab Coin, Label Text, Animator Glow) BuildHappyGold(RectTransform root)
    {
        var group = UI.CreateObject("HappyGold", root);
        group.Place(Anchor.TopLeft, new Vector2(260, 90), offset: new Vector2(40, -200));
        var coin = UI.Create<Image>("Coin", group);
        coin.Sprite = Pictures.Disc;
        coin.Color = new Color(1f, 0.8f, 0.25f);
        coin.RectTransform.Place(Anchor.MiddleLeft, new Vector2(72, 72));
        var text = Label(group, "Count", "0", 56, new Color(1f, 0.9f, 0.5f));
        text.Alignment = TextAnchor.MiddleLeft;
        text.RectTransform.Stretch(new Margins(Left: 100));
        var glowClip = new AnimationClip("UI_Glow", 0.4f).Scale("Coin", ClipKey.At(0, 1.35f), ClipKey.At(0.4f, 1f));
        var glow = group.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("GoldGlow")
            .State("Idle", new AnimationClip("Idle", 0.1f)).State("UI_Glow", glowClip, next: "Idle"));
        var coinPrefab = new Prefab("HappyCoin", parent =>
        {
            var c = UI.Create<Image>("FlyingCoin", parent);
            c.Sprite = Pictures.Disc;
            c.Color = new Color(1f, 0.8f, 0.25f);
            c.RectTransform.Place(Anchor.Centre, new Vector2(48, 48));
            c.SceneObject.AddComponent<GoldMoveAnimator>();
            return c.SceneObject;
        });
        group.SceneObject.SetActive(false);
        return (group.SceneObject, coinPrefab, text, glow);
    }

    /// <summary>The three forced hints: align the wheel, swipe right, swipe left; "Animation" shows one, "None" hides it.</summary>
    private static Animator?[] BuildGuidance(RectTransform root)
    {
        var hints = new Animator?[3];
        string[] names = { "Align", "SwipeRight", "SwipeLeft" };
        string[] marks = { "O", "→", "←" };
        for (int i = 0; i < 3; i++)
        {
            var hint = UI.CreateObject(names[i], root);
            hint.Place(Anchor.At(0.5f, 0.3f), new Vector2(400, 200), pivot: Anchor.Centre);
            Label(hint, "Mark", marks[i], 150, Accent);
            var show = new AnimationClip("Animation", 1.2f, ClipWrap.Loop)
                .Alpha("Mark", ClipKey.At(0, 0.3f), ClipKey.At(0.6f, 1f), ClipKey.At(1.2f, 0.3f))
                .AnchoredPosition("Mark", ClipKey.At(0, new Vector2(i == 2 ? 40 : i == 1 ? -40 : 0, 0)), ClipKey.At(1.2f, new Vector2(i == 2 ? -40 : i == 1 ? 40 : 0, 0)));
            var none = new AnimationClip("None", 0.1f).Alpha("Mark", ClipKey.At(0, 0f));
            hints[i] = hint.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController(names[i]).State("None", none).State("Animation", show));
        }
        return hints;
    }

    /// <summary>The endless-mode banner (the endless continuation is switched off, but the banner is ready).</summary>
    private static (SceneObject Group, Label Text, Animator Animator) BuildEndless(RectTransform root)
    {
        var group = UI.CreateObject("EndlessMode", root);
        group.Place(Anchor.At(0.5f, 0.55f), new Vector2(800, 240), pivot: Anchor.Centre);
        var title = Label(group, "Title", "FASTER!", 96, new Color(1f, 0.6f, 0.9f));
        title.Bold = true;
        var level = Label(group, "Level", "2", 72, Palette.Ink);
        level.RectTransform.StretchAcross(Anchor.BottomCentre, 90, pivot: Anchor.TopCentre);
        var clip = new AnimationClip("EndlessMode", 1.5f).Scale("", ClipKey.At(0, 0.3f), ClipKey.At(0.25f, 1.1f), ClipKey.At(0.4f, 1f))
            .Alpha("Title", ClipKey.At(0, 0f), ClipKey.At(0.2f, 1f));
        var animator = group.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController("Endless").State("EndlessMode", clip));
        group.SceneObject.SetActive(false);
        return (group.SceneObject, level, animator);
    }

    private static InternalStartPlayUIPanel BuildStartPanel(RectTransform root, Camera camera)
    {
        var panel = UI.CreateObject("StartPanel", root);
        panel.Stretch();
        var card = UI.Create<Image>("Card", panel);
        card.Sprite = Pictures.RoundedPanel;
        card.Type = ImageType.Sliced;
        // Nearly opaque: the tunnel's bright rings pass behind it and must not run through the title.
        card.Color = new Color(0.08f, 0.05f, 0.2f, 0.95f);
        card.RectTransform.Place(Anchor.TopCentre, new Vector2(900, 300), offset: new Vector2(0, -330));
        var title = Label(card.RectTransform, "Title", "", 76, Palette.Ink);
        title.Bold = true;
        title.RectTransform.Fill(Anchor.MiddleLeft, Anchor.TopRight, new Margins(Left: 30, Top: 20, Right: 30));
        var artist = Label(card.RectTransform, "Artist", "", 44, new Color(0.7f, 0.8f, 1f));
        artist.RectTransform.Fill(Anchor.BottomLeft, Anchor.MiddleRight, new Margins(Left: 30, Top: -10, Right: 30, Bottom: 30));
        var hint = Label(panel, "Hint", "Touch the wheel or press Enter to start", 44, Accent);
        // Below the wheel's rim (its lowest point stands about 190 units up), not across its face.
        hint.RectTransform.StretchAcross(Anchor.BottomCentre, 90, offsetY: 60);
        hint.TweenFade(0.35f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var back = UI.Create<Image>("Return", panel);
        back.Sprite = Pictures.Disc;
        back.Color = new Color(1, 1, 1, 0.16f);
        back.RectTransform.Place(Anchor.TopLeft, new Vector2(110, 110), offset: new Vector2(40, -40));
        Label(back.RectTransform, "Icon", "←", 64, Palette.Ink);
        var backButton = back.SceneObject.AddComponent<Button>(b => b.Transition = SelectionTransition.Scale);

        // The dim behind "touch to play on" after a revive: the camera's veil, so it reaches every edge of the window.
        var cover = new SceneObject("ReviveBG", camera.Transform);
        cover.AddComponent<LensVeil>().Color = new Color(0, 0, 0, 0.45f);
        cover.SetActive(false);

        return panel.SceneObject.AddComponent<InternalStartPlayUIPanel>(p =>
        {
            p.musicNameText = title;
            p.musicArtNameText = artist;
            p.returnButton = backButton;
            p.goBG = cover;
            p.hintText = hint;
        });
    }

    /// <summary>A ring of sparks at the wheel's window: the combo effect of one level.</summary>
    private static ParticleEmitter HitRing(int level)
    {
        var fx = new SceneObject($"Effect{level + 1}");
        fx.Transform.LocalPosition = GameplayScene.Target + new Vector3(0, 0, -0.2f);
        return Effects.Burst(fx, 14 + level * 10, new FloatRange(3f, 5f + level * 2), new ColorRange(Palette.Scene[2], Color.White),
            EmitterShape.Circle, 0.4f, new FloatRange(0.2f, 0.4f));
    }
}
