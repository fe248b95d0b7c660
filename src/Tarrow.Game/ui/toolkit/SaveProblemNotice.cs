using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Game;

/// <summary>
/// Tells the player, once per problem, when their progress cannot be saved (a full or read-only
/// disk, another copy of the game on the same data folder) or when their save file had to be set
/// aside, and again when saving works once more. While the store holds writes back, it asks the
/// store to try again every few seconds, so the record reaches the disk as soon as it can. A small
/// mark at the foot of the window stays while nothing is saved, after the banner has gone.
/// </summary>
public sealed class SaveProblemNotice : Behaviour
{
    public const string MarkText = "Progress not being saved";

    /// <summary>The mark at the foot of the window, shown while the progress is not saved.</summary>
    public SceneObject? Mark;

    /// <summary>Seconds (real time) between two tries to save what is held in memory.</summary>
    public const float RetrySeconds = 5f;

    public const string SavedAgainText = "Your progress is being saved again.";

    private string? shownProblem;
    private bool shownRecovery;
    private float untilRetry = RetrySeconds;

    /// <summary>Builds the notice with its mark, above the game and below the banner.</summary>
    public static void Build(SceneObject host)
    {
        var canvas = UI.CreateCanvas("Save Notice", 199);
        var (pill, text) = NoticeBanner.Plate("Not Saving", canvas.Transform, 0.85f, 30);
        pill.RectTransform.Place(Anchor.BottomCentre, new Vector2(520, 64), offset: new Vector2(0, 16));
        text.RectTransform.Stretch();
        text.Text = MarkText;
        pill.SceneObject.SetActive(false);
        host.AddComponent<SaveProblemNotice>(n => n.Mark = pill.SceneObject);
    }

    /// <summary>The last text this notice put on screen; null until it said anything.</summary>
    public string? LastShown { get; private set; }

    protected override void Update()
    {
        var store = Runtime.Current.Settings;
        if (!shownRecovery && store.RecoveryNote is { } note)
        {
            shownRecovery = true;
            Say(note, 12f);
        }
        var problem = store.SaveProblem;
        if (problem != null && !store.NeverSaves)
        {
            untilRetry -= Time.UnscaledDeltaTime;
            if (untilRetry <= 0)
            {
                untilRetry = RetrySeconds;
                store.RetrySave();
                problem = store.SaveProblem;
            }
        }
        if (problem == shownProblem) return;
        Mark?.SetActive(problem != null);
        if (problem != null) Say(problem, store.NeverSaves ? 30f : 12f);
        else Say(SavedAgainText, 5f);
        shownProblem = problem;
    }

    private void Say(string text, float seconds)
    {
        LastShown = text;
        NoticeBanner.Show(text, seconds);
    }
}
