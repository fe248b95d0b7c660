/*
 * Builds the options window's object tree and hands its parts to one OptionsUIPanel, which runs it
 * afterwards. Build makes the tab row first, then the pager that is tied to it, then four pages
 * side by side in the pager's content, and adds the panel component last. The lines on the pages
 * come from Stepper, directly or through Switch, Choice and Volume, and explanatory text comes
 * from Hint. Lines hold no setting of their own: each gets delegates that read and write
 * GameSettings.Instance when called, so a line and the settings share a single value.
 */
using System.Globalization;
using System.Numerics;
using Tarrow.Engine;
using Tarrow.Kv;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The options panel, built once in the launch scene so the menu and the pause panel share it: a
/// card with four tabs over a pager of pages (Sound, Display, Controls, Data), a notice line, Back,
/// and the confirmation that guards resetting the progress.
/// </summary>
public static class OptionsPanelBuilder
{
    /// <summary>
    /// Passed as both anchors and the pivot, so a position given with it is the offset between the
    /// parent's middle and the element's own middle.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Neon = new(0.55f, 0.95f, 1f);
    private static readonly Color Tab = new(1, 1, 1, 0.08f);
    private static readonly Color Line = new(1, 1, 1, 0.06f);
    private static readonly Color Danger = new(1f, 0.35f, 0.45f);
    private static readonly Color Plain = new(1, 1, 1, 0.16f);
    /// <summary>
    /// A page holds ten lines, rows 0 to 9: 20 of inset, ten heights of 104 and nine gaps of 12
    /// come to 1168 of the 1180. Row 10 would fall outside the mask, and the pager scrolls only
    /// sideways.
    /// </summary>
    private const float PageWidth = 900, PageHeight = 1180, RowHeight = 104, RowGap = 12;
    // Room round every line inside the page's mask, so the keys' focus ring (14 units out) shows whole.
    private const float Inset = 20;
    /// <summary>
    /// The order here is the page order: a page's index picks its name and its place in the
    /// content, and the length sets the content's width. Another name also needs a page in Build
    /// and room in the tab row, which four tabs fill.
    /// </summary>
    private static readonly string[] TabNames = { "SOUND", "DISPLAY", "CONTROLS", "DATA" };

    /// <summary>
    /// Looked up at each call and not captured, because the lines outlive the moment they are
    /// built. While there is no instance, the getters fall back to the value after ?? and the
    /// setters do nothing.
    /// </summary>
    private static GameSettings? S => GameSettings.Instance;

    /// <summary>
    /// Returns the panel component on the window's root. The confirmation hangs under that root and
    /// not under the card, so its veil stretches over the whole window.
    /// </summary>
    public static OptionsUIPanel Build()
    {
        var (root, card) = PanelParts.Window("Options", 40, "OptionsWindow", "OPTIONS", 0.8f);
        // Opaque: a page with few lines (Data) showed the song cards behind it as faint shapes.
        card.SceneObject.GetComponent<Image>()!.Color = PanelParts.CardColor.WithAlpha(1);

        // The tabs must exist before the pager, which takes their toggle root as its own.
        var tabs = BuildTabs(card);
        var (pager, content) = BuildPager(card, tabs);

        var effects = new SceneObject("Options Preview").AddComponent<AudioSource>(a => a.Bus = AudioBus.Effects);
        effects.SceneObject.Transform.SetParent(root, false);
        // Each page's position in this list must equal the index passed to it, since that index
        // also sets its offset in the content and so which tab it belongs to.
        var pages = new List<CanvasGroup>
        {
            SoundPage(content, 0),
            DisplayPage(content, 1),
            ControlsPage(content, 2),
            DataPage(content, 3),
        };

        var notice = PanelParts.Text(card, "Notice", "", 36, Neon, new Vector2(0, -640), new Vector2(900, 60));
        var close = PanelParts.Button(card, "BackButton", "BACK", new Vector2(0, -740), new Vector2(520, 120), new Color(0.3f, 0.75f, 1f), 50);

        var confirm = UI.CreateObject("Confirm", root);
        confirm.Stretch();
        // Added before the buttons exist, so its first selection can only be set further down,
        // once the KEEP button has been made.
        confirm.SceneObject.AddComponent<FocusScope>();
        PanelParts.Veil(confirm, "Veil", new Color(0.02f, 0.01f, 0.06f, 0.7f));
        var prompt = PanelParts.Card(PanelParts.Column(confirm), "PromptWindow", Vector2.Zero, new Vector2(860, 600), PanelParts.CardColor);
        var question = PanelParts.Text(prompt.RectTransform, "Question", "Reset all progress?", 68, PanelParts.Ink, new Vector2(0, 170), new Vector2(800, 100));
        question.Bold = true;
        var note = PanelParts.Text(prompt.RectTransform, "Note", "Gold, diamonds, stars, unlocked songs and the tutorial start over. Your options stay.",
            36, PanelParts.Soft, new Vector2(0, 50), new Vector2(760, 120));
        note.Wrap = true;
        var no = PanelParts.Button(prompt.RectTransform, "NoButton", "KEEP", new Vector2(-190, -150), new Vector2(320, 130), new Color(0.3f, 0.75f, 1f), 48);
        var yes = PanelParts.Button(prompt.RectTransform, "YesButton", "RESET", new Vector2(190, -150), new Vector2(320, 130), Danger, 48);
        // The safe answer has the focus first.
        confirm.SceneObject.GetComponent<FocusScope>()!.FirstSelected = no;

        // Added last, when each part it refers to has been made. The lines built above already
        // mention OptionsUIPanel.Instance, but only inside delegates, so they need no panel while
        // they are being built.
        return root.SceneObject.AddComponent<OptionsUIPanel>(p =>
        {
            p.tabs = tabs;
            p.pager = pager;
            p.pages = pages;
            p.closeButton = close;
            p.goConfirm = confirm.SceneObject;
            p.yesButton = yes;
            p.noButton = no;
            p.noticeText = notice;
            p.effectsPreview = effects;
            // The same pitch and soft variant that the triangle note uses below its top combo
            // level, so the preview resembles a real hit.
            p.effectsTick = HitSounds.Tick("Triangle", 880f, false);
        });
    }

    /// <summary>A radio row of four tabs; the one on shows its bright pill and stands a little larger.</summary>
    private static UIToggleRoot BuildTabs(RectTransform card)
    {
        var row = UI.CreateObject("Tabs", card);
        row.Set(Centre, Centre, Centre, new Vector2(0, 625), new Vector2(920, 100));
        row.SceneObject.AddComponent<UIToggleGroup>();
        for (int i = 0; i < TabNames.Length; i++)
        {
            // Tab centres fall at -345, -115, 115 and 345. At 216 wide they leave 14 between
            // neighbours and end at 453 on either side, within the row's half width of 460.
            var bg = PanelParts.Card(row, "Tab" + i, new Vector2(-345 + i * 230, 0), new Vector2(216, 92), Tab);
            var pill = PanelParts.Card(bg.RectTransform, "On", Vector2.Zero, Vector2.Zero, Neon * new Color(1, 1, 1, 0.9f));
            pill.RectTransform.Stretch();
            // The pill covers the whole tab. Taking no raycasts, it lets the click through to the
            // background, which carries the toggle.
            pill.RaycastTarget = false;
            var label = PanelParts.Text(bg.RectTransform, "Text", TabNames[i], 36, Color.White, Vector2.Zero, Vector2.Zero);
            label.RectTransform.Stretch();
            label.Bold = true;
            // The toggle has no transition of its own because the pill and the scale animation
            // below already show its state; a second scaling would work against that animation.
            var toggle = bg.SceneObject.AddComponent<XUIToggle>(t => t.Transition = SelectionTransition.None);
            toggle.Graphic = pill;
            bg.SceneObject.AddComponent<UIAnimation>(a =>
            {
                a.animationMode = AnimatonModeEnum.Scale;
                a.playMode = PlayMode.PingPong;
                a.targetRect = bg.RectTransform;
                a.time = 0.15f;
                a.originSize = new Vector2(1.08f, 1.08f); // on
                a.finalSize = Vector2.One;                // off
            });
        }
        return row.SceneObject.AddComponent<UIToggleRoot>(r =>
        {
            // Radio with a minimum and maximum of one keeps exactly one tab on, as the pager needs
            // one page to show.
            r.toggleType = ToggleType.Radio;
            r.minSelect = 1;
            r.maxSelect = 1;
        });
    }

    private static (UIViewPager Pager, RectTransform Content) BuildPager(RectTransform card, UIToggleRoot tabs)
    {
        var view = UI.Create<Image>("Pages", card);
        view.Color = new Color(1, 1, 1, 0); // takes the drags between the lines
        // Spans y 565 down to -615 on the card, which leaves 10 units below the tab row's lower
        // edge at 575.
        view.RectTransform.Set(Centre, Centre, Centre, new Vector2(0, -25), new Vector2(PageWidth, PageHeight));
        view.SceneObject.AddComponent<RectMask>();
        var content = UI.CreateObject("Content", view.RectTransform);
        // Four pages of 900 make the content 3600 wide, of which the view shows one page's width
        // at a time.
        content.Place(Anchor.TopLeft, new Vector2(PageWidth * TabNames.Length, PageHeight));
        var scroll = view.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Horizontal = true;
            s.Vertical = false;
            s.MovementType = MovementType.Clamped;
        });
        var pager = view.SceneObject.AddComponent<UIViewPager>(p =>
        {
            p.direction = MoveDirection.Horizontal;
            p.layoutMode = LayoutMode.FullPage;
            p.scrollView = scroll;
            p.contentRect = content;
            p.damping = 0.15f;
            p.moveSpeed = 3f;
            p.uiToggleRoot = tabs;
        });
        return (pager, content);
    }

    /// <summary>
    /// Gives back two handles to one page: the rect, which the lines are parented to, and the
    /// canvas group, which Build collects for the panel. Index 2, for example, starts 1800 from the
    /// content's left edge.
    /// </summary>
    private static RectTransform Page(RectTransform content, int index, out CanvasGroup group)
    {
        var page = UI.CreateObject(TabNames[index], content);
        page.Place(Anchor.TopLeft, new Vector2(PageWidth, PageHeight), offset: new Vector2(index * PageWidth, 0));
        group = page.SceneObject.AddComponent<CanvasGroup>();
        return page;
    }

    // Pages -----------------------------------------------------------------------

    // A plain hyphen: the interface font has no minus sign.
    private static string Milliseconds(int ms) => string.Format(CultureInfo.InvariantCulture, "{0:+0;-0;0} ms", ms);

    private static CanvasGroup SoundPage(RectTransform content, int index)
    {
        var page = Page(content, index, out var group);
        // Master and Effects ask for a preview tick after a change; Music passes false, so
        // changing it plays none.
        Volume(page, 0, "Master volume", () => S?.MasterVolume ?? 1, v => { if (S != null) S.MasterVolume = v; }, effects: true);
        Volume(page, 1, "Music", () => S?.MusicVolume ?? 1, v => { if (S != null) S.MusicVolume = v; }, effects: false);
        Volume(page, 2, "Effects", () => S?.EffectsVolume ?? 1, v => { if (S != null) S.EffectsVolume = v; }, effects: true);
        Stepper(page, 3, "Audio offset", () => Milliseconds(S?.AudioOffsetMs ?? 0), d => { if (S != null) S.AudioOffsetMs += d; });
        Stepper(page, 4, "Visual offset", () => Milliseconds(S?.VisualOffsetMs ?? 0), d => { if (S != null) S.VisualOffsetMs += d; });
        // With no step the line gets no arrows, and its value text is only a prompt: pressing the
        // line is what opens the calibration.
        Stepper(page, 5, "Timing calibration", () => "Tap to the beat", null, press: () => CalibrationUIPanel.Instance?.Show());
        Hint(page, 6, "Your sound card's own delay is counted already. Raise the audio offset when you hit late; raise the visual offset when notes reach the line after their beat.");
        return group;
    }

    private static CanvasGroup DisplayPage(RectTransform content, int index)
    {
        var page = Page(content, index, out var group);
        Switch(page, 0, "Full screen", () => S?.FullScreen ?? false, v => { if (S != null) S.FullScreen = v; });
        Switch(page, 1, "Vertical sync", () => S?.VSync ?? true, v => { if (S != null) S.VSync = v; });
        Choice(page, 2, "Frame cap", GameSettings.FrameCaps, () => S?.FrameCap ?? 0, v => { if (S != null) S.FrameCap = v; }, CapName);
        // Title case is for show only: "auto" reads as "Auto", while the setting keeps the
        // spelling found in the Qualities list, which Choice needs to find it again.
        Choice(page, 3, "Quality", GameSettings.Qualities, () => S?.Quality ?? "auto", v => { if (S != null) S.Quality = v; },
            q => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(q));
        Switch(page, 4, "Glow", () => S?.Bloom ?? true, v => { if (S != null) S.Bloom = v; });
        Switch(page, 5, "Reflections", () => S?.Reflections ?? true, v => { if (S != null) S.Reflections = v; });
        Switch(page, 6, "Reduced flashing", () => S?.ReducedFlashing ?? false, v => { if (S != null) S.ReducedFlashing = v; });
        Switch(page, 7, "Frame rate", () => S?.ShowFrameRate ?? false, v => { if (S != null) S.ShowFrameRate = v; });
        // Each step is 5 %. Rounding to a twentieth after adding stops float error from building
        // up over many steps: 1 plus one step is 21 twentieths, or 1.05.
        Stepper(page, 8, "Interface size", () => $"{MathF.Round((S?.InterfaceScale ?? 1) * 100):0}%",
            d => { if (S != null) S.InterfaceScale = MathF.Round((S.InterfaceScale + d * 0.05f) * 20) / 20; });
        // A switch turned on at a quality that leaves its effect out changes nothing to see: say so.
        Hint(page, 9, "Reflections show at High quality, glow at Medium and High; Auto chooses what this computer draws smoothly.");
        return group;
    }

    private static CanvasGroup ControlsPage(RectTransform content, int index)
    {
        var page = Page(content, index, out var group);
        // Casts 0 to 3 straight to WheelAction, so the lines follow that enum's numeric order.
        for (int i = 0; i < 4; i++)
        {
            var action = (WheelAction)i;
            // Declared before the call because the press delegate needs the very line that Stepper
            // is about to return. It captures the variable, not its value, so by the time the line
            // can be pressed it is filled in. The action is declared inside the loop for a similar
            // reason: each line keeps its own.
            OptionRow? row = null;
            row = Stepper(page, i, WheelKeys.ActionName(action), () => OptionsUIPanel.Instance?.BindingText(action) ?? "",
                null, press: () => OptionsUIPanel.Instance?.BeginCapture(row!, action));
        }
        // Steps of 0.1, rounded to one decimal so that the stored value matches the one shown.
        Stepper(page, 4, "Drag sensitivity", () => $"{S?.WheelSensitivity ?? 1:0.0}×",
            d => { if (S != null) S.WheelSensitivity = MathF.Round((S.WheelSensitivity + d * 0.1f) * 10) / 10; });
        Switch(page, 5, "Snappy wheel", () => S?.SnapWheel ?? false, v => { if (S != null) S.SnapWheel = v; });
        Switch(page, 6, "Late grace", () => S?.LateGrace ?? false, v => { if (S != null) S.LateGrace = v; });
        Hint(page, 7, "Snappy wheel: keys and the stick turn the wheel at once. Late grace: a shape reached up to 80 ms late still scores Great. The results mark runs with either.");
        Hint(page, 8, "Pad: left stick turns  ·  LB / RB spin  ·  A presses  ·  B goes back  ·  Start pauses  ·  D-pad moves between buttons");
        Hint(page, 9, "Press a key's line, then the new key. Esc, Enter, Tab and F-keys are kept for the menus and the window.");
        return group;
    }

    private static CanvasGroup DataPage(RectTransform content, int index)
    {
        var page = Page(content, index, out var group);
        Switch(page, 0, "Analytics", () => S?.Analytics ?? true, v => { if (S != null) S.Analytics = v; });
        Hint(page, 1, "Analytics stay on this computer, in analytics.jsonl; off, nothing is written.");
        // Pressing only asks: the reset itself waits behind the confirmation, so this line must
        // not touch the progress directly.
        var reset = Stepper(page, 2, "Reset progress", () => "Reset…", null, press: () => OptionsUIPanel.Instance?.AskReset());
        if (reset.valueLabel != null) reset.valueLabel.Color = Danger;
        return group;
    }

    /// <summary>
    /// A cap of 0 stands for the display's own rate, read from the screen each time the text is
    /// made. Other caps show as plain numbers.
    /// </summary>
    private static string CapName(int cap) => cap switch
    {
        0 => $"Display ({Runtime.Current.Screen.RefreshRate})",
        DisplaySettings.Uncapped => "None",
        _ => cap.ToString(CultureInfo.InvariantCulture),
    };

    // Lines -----------------------------------------------------------------------

    // The middle of a line's value, between its arrows.
    private const float ValueX = 235;

    /// <summary>
    /// Gives a line's middle, measured down from the page's top edge: row 0 sits at -72 and each
    /// further row 116 lower, so row 1 is at -188.
    /// </summary>
    private static Vector2 RowAt(int row) => new(0, -Inset - RowHeight / 2 - row * (RowHeight + RowGap));

    /// <summary>A line with a name and a value between ‹ and › (or, without a step, a value alone).</summary>
    private static OptionRow Stepper(RectTransform page, int row, string name, Func<string> value, Action<int>? step, Action? press = null)
    {
        var line = UI.Create<Image>(name, page);
        line.Sprite = Pictures.RoundedPanel;
        line.Type = ImageType.Sliced;
        line.Color = Line;
        // Anchored to the page's top centre with its pivot in its own middle, which is what
        // RowAt's offsets assume.
        line.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, RowAt(row), new Vector2(PageWidth - 2 * Inset, RowHeight));
        var label = PanelParts.Text(line.RectTransform, "Name", name, 40, PanelParts.Ink, new Vector2(-190, 0), new Vector2(440, RowHeight));
        label.Alignment = TextAnchor.MiddleLeft;
        // A line without arrows gives its value the arrows' room as well.
        var shown = step != null
            ? PanelParts.Text(line.RectTransform, "Value", "", 40, Color.White, new Vector2(ValueX, 0), new Vector2(210, RowHeight))
            : PanelParts.Text(line.RectTransform, "Value", "", 40, Color.White, new Vector2(225, 0), new Vector2(400, RowHeight));
        shown.Bold = true;
        // Long values shrink from 40 to no less than 30 to stay inside their box.
        shown.BestFit = true;
        shown.MinFontSize = 30;
        Button? less = null, more = null;
        if (step != null)
        {
            // The parts just clear one another: the left arrow covers 52 to 128, the value 130 to
            // 340 and the right arrow 342 to 418, inside the line's half width of 430. Moving
            // ValueX or widening one part means checking the others.
            less = PanelParts.Button(line.RectTransform, "Less", "‹", new Vector2(ValueX - 145, 0), new Vector2(76, 76), Plain, 54);
            more = PanelParts.Button(line.RectTransform, "More", "›", new Vector2(ValueX + 145, 0), new Vector2(76, 76), Plain, 54);
        }
        return line.SceneObject.AddComponent<OptionRow>(r =>
        {
            r.Transition = SelectionTransition.Scale;
            r.PressedScale = 0.98f;
            r.nameLabel = label;
            r.valueLabel = shown;
            r.lessButton = less;
            r.moreButton = more;
            // Keeps the function and not its result, so the text can be made anew after the
            // setting changes.
            r.value = value;
            r.step = step;
            r.press = press;
        });
    }

    /// <summary>
    /// The arrows set a definite state, on for a positive step and off otherwise, so repeating one
    /// changes nothing; a press flips the current state.
    /// </summary>
    private static void Switch(RectTransform page, int row, string name, Func<bool> get, Action<bool> set) =>
        Stepper(page, row, name, () => get() ? "On" : "Off", d => set(d > 0), press: () => set(!get()));

    /// <summary>A line that steps through a list of choices (Enter goes round them).</summary>
    private static void Choice<T>(RectTransform page, int row, string name, T[] choices, Func<T> get, Action<T> set, Func<T, string> shown)
    {
        // A stored value missing from the list counts as the first choice. Arrows stop at either
        // end while a press wraps: with three choices at the last, right stays on index 2 and a
        // press goes to (2 + 1) % 3 = 0. The list must not be empty, or both the clamp and the
        // remainder throw.
        int At() => Math.Max(0, Array.IndexOf(choices, get()));
        Stepper(page, row, name, () => shown(get()),
            d => set(choices[Math.Clamp(At() + d, 0, choices.Length - 1)]),
            press: () => set(choices[(At() + 1) % choices.Length]));
    }

    /// <summary>A volume: steps of 5 %, a level bar that takes a click or drag, and the change heard at once.</summary>
    private static void Volume(RectTransform page, int row, string name, Func<float> get, Action<float> set, bool effects)
    {
        // Arrows and the bar both come through here, so a drag snaps to the same 5 % steps: 0.63
        // becomes 13 twentieths, 0.65. The value is stored before the preview is asked for, so the
        // tick comes after the change.
        void Set(float v)
        {
            set(MathF.Round(v * 20) / 20);
            if (effects) OptionsUIPanel.Instance?.PreviewEffects();
        }
        var line = Stepper(page, row, name, () => $"{MathF.Round(get() * 100):0}%", d => Set(get() + d * 0.05f));
        var track = UI.Create<Image>("Track", line.Transform);
        track.Sprite = Pictures.Bar;
        track.Type = ImageType.Sliced;
        track.Color = new Color(1, 1, 1, 0.15f);
        track.RectTransform.Set(Centre, Centre, Centre, new Vector2(ValueX, -34), new Vector2(200, 16));
        var fill = UI.Create<Image>("Level", track.Transform);
        fill.Sprite = Pictures.Bar;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.Color = Neon;
        fill.RectTransform.Stretch();
        // Leaves clicks and drags to the track beneath, which is the part handed over as the bar.
        fill.RaycastTarget = false;
        // Lifts the percentage to make room for the bar, whose top edge is 26 below the line's
        // middle. Stepper always fills in the value label, hence the !.
        line.valueLabel!.RectTransform.AnchoredPosition = new Vector2(ValueX, 10);
        line.bar = track;
        line.barFill = fill;
        line.share = get;
        line.setShare = v => Set(v);
    }

    /// <summary>A line of small text that explains the page.</summary>
    private static void Hint(RectTransform page, int row, string text)
    {
        var label = UI.Create<Label>("Hint", page);
        // The box is 50 taller than a line and sits 20 lower, so it reaches 33 units into the next
        // row. Text long enough to fill it would run into a line placed there.
        label.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, RowAt(row) + new Vector2(0, -20), new Vector2(PageWidth - 60, RowHeight + 50));
        label.Text = text;
        label.FontSize = 32;
        label.Wrap = true;
        label.Color = PanelParts.Soft;
        label.Alignment = TextAnchor.MiddleCenter;
    }
}
