namespace Tarrow.Engine.Desktop;

/// <summary>The drawing quality tier: chosen once the GL renderer is known, stepped down when frames run too slow.</summary>
public sealed partial class DesktopHost
{
    /// <summary>
    /// The quality tier asked for on the command line: "auto", "low", "medium" or "high"; null
    /// leaves it to the player's <see cref="RenderQuality.SettingKey"/> setting (automatic when unset).
    /// </summary>
    public string? QualityChoice { get; init; }
    /// <summary>The tier drawing now; it may step down during the run when chosen automatically.</summary>
    public QualityTier Quality { get; private set; } = QualityTier.High;

    private readonly float[] judgedWork = new float[RenderQuality.JudgedFrames];
    private int judged, slowRuns, framesSinceLoad;
    private bool adaptQuality;

    private void ChooseQuality(Runtime runtime)
    {
        string by = "--quality";
        string? text = QualityChoice;
        if (text == null)
        {
            by = $"the {RenderQuality.SettingKey} setting";
            text = runtime.Display.Quality;
            appliedQuality = text;
        }
        if (!RenderQuality.TryParse(text, out var chosen))
        {
            Log.Warning($"Quality \"{text}\" from {by} is not auto, low, medium or high; choosing automatically.");
            chosen = null;
        }
        var (tier, reason) = RenderQuality.Initial(chosen, by, GlRenderer);
        adaptQuality = chosen == null;
        SetQuality(tier, reason);
    }

    private void SetQuality(QualityTier tier, string reason)
    {
        Quality = tier;
        var look = RenderQuality.Look(tier);
        Renderer!.Look = look;
        if (Runtime != null)
        {
            Runtime.Screen.DrawsReflections = look.Reflections;
            Runtime.Screen.DrawsWideGlow = look.WideGlow;
        }
        judged = slowRuns = 0;
        Log.Info($"Quality: {tier} ({reason}): {(look.Samples > 1 ? $"{look.Samples}x multisampling" : "edges smoothed in the shaders")}, " +
            (look.Glow ? $"glow at 1/{look.BloomDownscale} size{(look.CullDarkGlow ? ", added only where it shows" : "")}" : "no glow") +
            (look.Reflections ? ", reflections" : ", no reflections") + (look.WideGlow ? ", wide glows." : ", no wide glows."));
    }

    /// <summary>An automatic tier steps down once runs of steady frames in a row show it cannot keep the frame rate.</summary>
    private void JudgeQuality(Runtime runtime, in FrameSample frame)
    {
        if (frame.Loading) framesSinceLoad = 0;
        else framesSinceLoad++;
        if (!adaptQuality || frame.Loading || minimised || Quality == QualityTier.Low) return;
        // Just after a load the machine is still busy with it (code warming up, the collector, a song rendering).
        if (framesSinceLoad <= RenderQuality.SettleFrames) return;
        judgedWork[judged++] = frame.WorkMs;
        if (judged < judgedWork.Length) return;
        Array.Sort(judgedWork);
        float median = FrameTimes.Percentile(judgedWork, 50);
        judged = 0;
        int rate = runtime.Clock.TargetFrameRate > 0 ? runtime.Clock.TargetFrameRate : runtime.Screen.RefreshRate;
        var lower = RenderQuality.StepDown(Quality, median, rate);
        slowRuns = lower == null ? 0 : slowRuns + 1;
        if (lower != null && slowRuns >= RenderQuality.SlowRunsToStepDown)
            SetQuality(lower.Value, $"stepped down from {Quality}: steady frames took {median:0.0} ms median to step and draw, " +
                $"over {1000f / rate * RenderQuality.BudgetShare:0.0} ms at {rate} fps");
    }
}
