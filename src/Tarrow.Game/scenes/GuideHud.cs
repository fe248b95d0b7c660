using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The tutorial's part of the heads-up display: a caption under the wheel that says what to do and
/// with which controls, and a skip button for players who know the game.
/// </summary>
public static class GuideHud
{
    private static readonly Color Accent = new(0.45f, 0.95f, 1f);

    /// <summary>Builds the overlay (hidden until the tutorial shows it) and wires it to the display.</summary>
    public static void Build(RectTransform root, InternalUIController hud)
    {
        var guide = UI.CreateObject("Guide", root);
        guide.Stretch();

        // Low in the column, over the wheel's lower rim, so the lane and the wheel's top stay clear.
        var card = PanelParts.Card(guide, "Caption", new Vector2(0, -735), new Vector2(960, 210), new Color(0.06f, 0.04f, 0.18f, 0.86f));
        card.RaycastTarget = false;
        var title = Line(card.RectTransform, "Title", 52, PanelParts.Ink, 46);
        var controls = Line(card.RectTransform, "Controls", 48, Accent, -48);

        var hidden = new AnimationClip("Hide", 0.2f).Scale("", ClipKey.At(0, 1f), ClipKey.At(0.2f, 0f));
        var controller = new AnimatorController("GuideCaption").State("Idle", new AnimationClip("Idle", 0.1f).Scale("", ClipKey.At(0, 0f))).State("Hide", hidden);
        foreach (var step in GuideSteps.All)
        {
            var pop = new AnimationClip(step.Name, 0.35f).Scale("", ClipKey.At(0, 0.6f), ClipKey.At(0.22f, 1.06f), ClipKey.At(0.35f, 1f));
            controller.State(step.Name, pop).OnAnyTrigger(step.Name, step.Name);
        }
        controller.OnAnyTrigger("Hide", "Hide");
        var animator = card.SceneObject.AddComponent<Animator>(a => a.Controller = controller);
        guide.SceneObject.AddComponent<GuideCaption>(c =>
        {
            c.steps = animator;
            c.title = title;
            c.controls = controls;
        });

        // In the top right corner of the window, where the pause button stands in a song.
        var skip = PanelParts.Button(guide, "Skip", "Skip  ›", Vector2.Zero, new Vector2(300, 110), new Color(1, 1, 1, 0.16f), 48);
        ((RectTransform)skip.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(300, 110));
        skip.OnClick.AddListener(hud.SkipGuide);
        // On the keys or a pad the tutorial asks first (the arrows turn the wheel here, so the button is not on them).
        var key = PanelParts.Text(guide, "SkipKey", "or Esc", 32, PanelParts.Soft, Vector2.Zero, new Vector2(300, 50));
        key.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -158), new Vector2(300, 50));
        key.RaycastTarget = false;

        guide.SceneObject.SetActive(false);
        hud.goGuide = guide.SceneObject;
        hud.guideAnimator = animator;
    }

    /// <summary>One bold line of the caption, across the card at a height from its middle.</summary>
    private static Label Line(RectTransform card, string name, float size, Color color, float y)
    {
        var label = PanelParts.Text(card, name, "", size, color, new Vector2(0, y), new Vector2(930, 100));
        label.Bold = true;
        return label;
    }
}
