using System.Globalization;
using Tarrow.Engine;

namespace Tarrow.Game.Runner;

/// <summary>
/// Key and pad presses at set seconds of a run (the command line's --press), for working the menus
/// and panels without a mouse in a script: "Enter@2.5", "Down@3", "pad:South@4", "pad:DPadDown@4.2".
/// Each is a press and, 50 ms later, its release, at that time on the run's own clock.
/// </summary>
public static class KeyPresses
{
    private const double Held = 0.05;

    public readonly record struct Press(bool Pad, int Code, double At);

    /// <summary>One "KEY@SECONDS" or "pad:BUTTON@SECONDS"; null when it is neither, with the reason.</summary>
    public static Press? Parse(string text, out string problem)
    {
        problem = "";
        int at = text.LastIndexOf('@');
        if (at <= 0 || !double.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            || !double.IsFinite(seconds) || seconds < 0)
        {
            problem = $"--press is KEY@SECONDS or pad:BUTTON@SECONDS, such as Enter@2.5, not \"{text}\".";
            return null;
        }
        string name = text[..at];
        if (name.StartsWith("pad:", StringComparison.OrdinalIgnoreCase))
        {
            if (Enum.TryParse<PadButton>(name[4..], ignoreCase: true, out var button) && button != PadButton.Count && Enum.IsDefined(button))
                return new Press(true, (int)button, seconds);
            problem = $"--press: \"{name[4..]}\" is not a pad button ({string.Join(", ", Names<PadButton>())}).";
            return null;
        }
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key is not (Key.None or Key.Count) && Enum.IsDefined(key))
            return new Press(false, (int)key, seconds);
        problem = $"--press: \"{name}\" is not a key (for example Enter, Escape, Tab, Up, Down, Left, Right, Space, A).";
        return null;
    }

    /// <summary>Posts every press and its release at its time; they arrive in the frames those times fall into.</summary>
    public static void Post(Runtime runtime, IReadOnlyList<Press> presses)
    {
        foreach (var p in presses)
        {
            if (p.Pad)
            {
                runtime.Input.Post(InputEvent.PadButtonChange((PadButton)p.Code, true, p.At));
                runtime.Input.Post(InputEvent.PadButtonChange((PadButton)p.Code, false, p.At + Held));
            }
            else
            {
                runtime.Input.Post(InputEvent.KeyChange((Key)p.Code, true, p.At));
                runtime.Input.Post(InputEvent.KeyChange((Key)p.Code, false, p.At + Held));
            }
        }
    }

    private static IEnumerable<string> Names<T>() where T : struct, Enum
    {
        foreach (var v in Enum.GetValues<T>())
            if (v.ToString() != "Count") yield return v.ToString();
    }
}
