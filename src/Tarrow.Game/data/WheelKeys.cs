using System.Globalization;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The wheel's four keys.</summary>
public enum WheelAction { TurnLeft = 0, TurnRight = 1, RollLeft = 2, RollRight = 3 }

/// <summary>Which keys may steer the wheel, and what keys and the wheel's actions are called on screen.</summary>
public static class WheelKeys
{
    /// <summary>Whether <paramref name="key"/> may steer the wheel: not one the menus, the pause or the window need.</summary>
    public static bool Bindable(Key key) => key is >= Key.A and <= Key.Space or >= Key.Left and <= Key.RightAlt;

    /// <summary>What a key is called on screen.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    public static string ActionName(WheelAction action) => action switch
    {
        WheelAction.TurnLeft => "Turns left",
        WheelAction.TurnRight => "Turns right",
        WheelAction.RollLeft => "Spins left",
        _ => "Spins right",
    };
}
