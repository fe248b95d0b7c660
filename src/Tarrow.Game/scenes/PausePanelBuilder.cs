using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The pause panel: a veil over the frozen level, the pause window (resume, quit) and the quit
/// confirmation; beside it the tutorial's question whether to skip it.
/// </summary>
public static class PausePanelBuilder
{
    private static readonly Color Resume = new(0.3f, 0.75f, 1f);
    private static readonly Color Quit = new(1f, 0.35f, 0.45f);
    private static readonly Color Plain = new(1, 1, 1, 0.16f);

    public static StopUIPanel Build()
    {
        var canvas = UI.CreateCanvas("Pause", 25, CanvasMode.FullScreen);
        // Escape and focus loss are watched from the canvas, which stays up while the panel is hidden.
        canvas.SceneObject.AddComponent<PauseTrigger>();
        var root = UI.CreateObject("StopUIPanel", canvas.Transform);
        root.Stretch();
        // Escape and Start stay with the pause trigger; the scope gives the buttons to the keys and a pad.
        root.SceneObject.AddComponent<FocusScope>();
        PanelParts.Veil(root, "Backdrop", new Color(0.02f, 0.01f, 0.06f, 0.72f));
        // The veil covers the whole window; the panel itself stands in the interface column.
        var column = PanelParts.Column(root);

        var stop = PanelParts.Card(column, "StopWindow", new Vector2(0, 60), new Vector2(820, 820), PanelParts.CardColor);
        var paused = PanelParts.Text(stop.RectTransform, "Title", "PAUSED", 96, PanelParts.Ink, new Vector2(0, 280), new Vector2(760, 130));
        paused.Bold = true;
        PanelParts.Text(stop.RectTransform, "Hint", "Esc to resume", 38, PanelParts.Soft, new Vector2(0, 190), new Vector2(760, 60));
        var resume = PanelParts.Button(stop.RectTransform, "ResumeButton", "RESUME", new Vector2(0, 20), new Vector2(560, 150), Resume);
        var options = PanelParts.Button(stop.RectTransform, "OptionsButton", "OPTIONS", new Vector2(0, -145), new Vector2(560, 120), Plain, 46);
        var quit = PanelParts.Button(stop.RectTransform, "QuitButton", "QUIT", new Vector2(0, -280), new Vector2(560, 110), Plain, 44);

        var prompt = PanelParts.Card(column, "PromptWindow", new Vector2(0, 60), new Vector2(820, 560), PanelParts.CardColor);
        var question = PanelParts.Text(prompt.RectTransform, "Question", "Quit this song?", 72, PanelParts.Ink, new Vector2(0, 150), new Vector2(760, 110));
        question.Bold = true;
        PanelParts.Text(prompt.RectTransform, "Note", "This attempt ends with the score reached.", 36, PanelParts.Soft, new Vector2(0, 60), new Vector2(760, 60));
        var yes = PanelParts.Button(prompt.RectTransform, "YesButton", "YES", new Vector2(-170, -120), new Vector2(300, 140), Quit);
        var no = PanelParts.Button(prompt.RectTransform, "NoButton", "NO", new Vector2(170, -120), new Vector2(300, 140), Resume);
        prompt.SceneObject.SetActive(false);

        BuildSkipQuestion(canvas.Transform);
        return root.SceneObject.AddComponent<StopUIPanel>(p =>
        {
            p.goStopWindow = stop.SceneObject;
            p.goPromptWindow = prompt.SceneObject;
            p.quitButton = quit;
            p.optionsButton = options;
            p.resumrButton = resume;
            p.noButton = no;
            p.yesButton = yes;
        });
    }

    /// <summary>What Escape or a pad's Start asks in the tutorial instead of pausing: skip it? NO is on the keys first.</summary>
    private static void BuildSkipQuestion(Transform canvas)
    {
        var root = UI.CreateObject("GuideSkipUIPanel", canvas);
        root.Stretch();
        root.SceneObject.AddComponent<FocusScope>();
        PanelParts.Veil(root, "Backdrop", new Color(0.02f, 0.01f, 0.06f, 0.72f));
        var card = PanelParts.Card(PanelParts.Column(root), "SkipWindow", new Vector2(0, 60), new Vector2(820, 560), PanelParts.CardColor);
        var question = PanelParts.Text(card.RectTransform, "Question", "Skip the tutorial?", 72, PanelParts.Ink, new Vector2(0, 150), new Vector2(760, 110));
        question.Bold = true;
        PanelParts.Text(card.RectTransform, "Note", "The first song starts straight away.", 36, PanelParts.Soft, new Vector2(0, 60), new Vector2(760, 60));
        var skip = PanelParts.Button(card.RectTransform, "SkipButton", "SKIP", new Vector2(-170, -120), new Vector2(300, 140), Plain);
        var no = PanelParts.Button(card.RectTransform, "NoButton", "NO", new Vector2(170, -120), new Vector2(300, 140), Resume);
        root.SceneObject.AddComponent<GuideSkipUIPanel>(p =>
        {
            p.noButton = no;
            p.skipButton = skip;
        });
    }
}
