namespace Tarrow.Engine.Desktop;

/// <summary>How much the window's picture may cost, cheapest first.</summary>
public enum QualityTier { Low, Medium, High }

/// <summary>What a quality tier draws: the same scene at every tier, at different prices.</summary>
/// <param name="Samples">Multisampling of the 3D picture (1 for none).</param>
/// <param name="SmoothEdges">Our glowing bands and the lane soften their own edges in the shader, where multisampling is too dear.</param>
/// <param name="Glow">Bloom around bright things (Low gives it up: it is a third of a frame on software GL).</param>
/// <param name="BloomDownscale">The glow's buffers are this many times smaller than the window each way (2, 4 or 8).</param>
/// <param name="CullDarkGlow">Add the glow only where it has any, read back from the glow picture: cheap where GL is software, a stall on a GPU.</param>
/// <param name="Reflections">Mirrors draw their pictures.</param>
/// <param name="WideGlow">Long glowing lines and soft halos go into the glow: where it is added only where it shows, that is paid by every pixel it spreads over.</param>
public readonly record struct QualityLook(int Samples, bool SmoothEdges, bool Glow, int BloomDownscale, bool CullDarkGlow, bool Reflections, bool WideGlow);

/// <summary>
/// Picks the quality tier: the player's choice (the <see cref="SettingKey"/> setting or the
/// command line), else from the GL renderer: software GL (llvmpipe, softpipe, swrast) rasterises
/// on the CPU, where 4× multisampling alone costs several times the rest of the frame, so it starts
/// at <see cref="QualityTier.Medium"/>; a GPU starts at <see cref="QualityTier.High"/>. A tier
/// chosen automatically steps down when its steady frames prove too slow for the frame rate,
/// run after run.
/// </summary>
public static class RenderQuality
{
    /// <summary>The settings store key: "auto", "low", "medium" or "high".</summary>
    public const string SettingKey = "RenderQuality";

    /// <summary>Steady frames measured before deciding whether a tier keeps up.</summary>
    public const int JudgedFrames = 120;

    /// <summary>Frames after a load that are not judged: the work a load leaves behind on other threads is not the tier's.</summary>
    public const int SettleFrames = 180;

    /// <summary>A tier keeps up while its median step and draw takes at most this share of a frame.</summary>
    public const float BudgetShare = 0.9f;

    /// <summary>Runs of <see cref="JudgedFrames"/> that must all overrun before a tier steps down: one slow moment (a busy machine, code still warming up) is not enough.</summary>
    public const int SlowRunsToStepDown = 2;

    public static QualityLook Look(QualityTier tier) => tier switch
    {
        QualityTier.High => new QualityLook(Samples: 4, SmoothEdges: false, Glow: true, BloomDownscale: 2, CullDarkGlow: false, Reflections: true, WideGlow: true),
        // An eighth is a quarter of the blur's cost of a quarter and looks the same: a halo is soft.
        // Mirrors are left to the high tier: on llvmpipe at 1280x800 the mirror's own picture and the floor
        // that shows it cost about 5 ms a frame (switching to the picture's framebuffer alone about 2).
        QualityTier.Medium => new QualityLook(Samples: 1, SmoothEdges: true, Glow: true, BloomDownscale: 8, CullDarkGlow: true, Reflections: false, WideGlow: false),
        _ => new QualityLook(Samples: 1, SmoothEdges: true, Glow: false, BloomDownscale: 8, CullDarkGlow: true, Reflections: false, WideGlow: false),
    };

    /// <summary>"auto" (or nothing) gives null, a tier's name gives it; anything else is not a choice.</summary>
    public static bool TryParse(string? text, out QualityTier? tier)
    {
        tier = null;
        switch (text?.Trim().ToLowerInvariant())
        {
            case null or "" or "auto": return true;
            case "low": tier = QualityTier.Low; return true;
            case "medium": tier = QualityTier.Medium; return true;
            case "high": tier = QualityTier.High; return true;
            default: return false;
        }
    }

    /// <summary>Whether the GL renderer's name is a software rasteriser's.</summary>
    public static bool IsSoftware(string? glRenderer) =>
        glRenderer != null && (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>The tier to start at, and why (for the log).</summary>
    public static (QualityTier Tier, string Reason) Initial(QualityTier? chosen, string chosenBy, string? glRenderer)
    {
        if (chosen is { } t) return (t, $"set by {chosenBy}");
        return IsSoftware(glRenderer)
            ? (QualityTier.Medium, $"automatic: {glRenderer} draws in software")
            : (QualityTier.High, $"automatic: {glRenderer ?? "an unnamed GL"} is a graphics card");
    }

    /// <summary>
    /// The next tier down when steady frames whose median step and draw took
    /// <paramref name="medianWorkMs"/> overrun the budget at <paramref name="frameRate"/>; null to stay.
    /// </summary>
    public static QualityTier? StepDown(QualityTier current, float medianWorkMs, int frameRate)
    {
        if (current == QualityTier.Low || frameRate <= 0) return null;
        float budget = 1000f / frameRate * BudgetShare;
        return medianWorkMs > budget ? current - 1 : null;
    }
}
