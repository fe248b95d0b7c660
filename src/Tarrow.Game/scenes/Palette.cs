using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>The colours of each combo level: 0 and 1 are spare looks, 2 normal play, 3 happy time.</summary>
public static class Palette
{
    /// <summary>The interface's text: bright, a touch of violet.</summary>
    public static readonly Color Ink = new(0.94f, 0.92f, 1f);
    /// <summary>The interface's quieter text (subtitles, hints).</summary>
    public static readonly Color Soft = new(0.7f, 0.76f, 1f);
    public static readonly Color Sky = new(0.035f, 0.02f, 0.11f);
    public static readonly Color HappySky = new(0.09f, 0.04f, 0.02f);

    // Happy time's notes keep away from its gold and amber: hot pink, mint and ice stand out on them.

    /// <summary>Triangle note colour per combo level.</summary>
    public static readonly Color[] Triangle =
    {
        new(0.7f, 0.45f, 1f), new(0.3f, 0.95f, 0.9f), WheelModel.Triangle, new(1f, 0.32f, 0.78f),
    };

    /// <summary>Square note colour per combo level.</summary>
    public static readonly Color[] Square =
    {
        new(0.55f, 0.6f, 1f), new(0.45f, 1f, 0.65f), WheelModel.Square, new(0.35f, 1f, 0.8f),
    };

    /// <summary>Roll colour per combo level.</summary>
    public static readonly Color[] Roll =
    {
        new(0.85f, 0.5f, 1f), new(0.4f, 0.85f, 1f), new(0.4f, 0.8f, 1f), new(0.6f, 0.92f, 1f),
    };

    /// <summary>Lane and decoration glow per combo level.</summary>
    public static readonly Color[] Scene =
    {
        new(0.6f, 0.3f, 1f), new(0.2f, 0.9f, 0.8f), new(0.3f, 0.7f, 1f), new(1f, 0.72f, 0.2f),
    };
}
