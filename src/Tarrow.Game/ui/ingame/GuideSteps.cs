/// <summary>
/// The tutorial's steps, named by the triggers the tutorial chart sends, and what the caption says
/// at each: what to do, then how to do it with the mouse, the keys or a pad.
/// </summary>
public static class GuideSteps
{
    public enum Device { Unknown, Mouse, Keys, Pad }

    /// <param name="Both">The line for a player who has used no device yet; by default the mouse's and then the keys'.</param>
    public sealed record Step(string Name, string Title, string Mouse, string Keys, string Pad, string? Both = null)
    {
        /// <summary>The controls line for the device last used; before any, the mouse's and the keys' together.</summary>
        public string Controls(Device d) => d switch
        {
            Device.Mouse => Mouse,
            Device.Keys => WithKeys(Keys),
            Device.Pad => Pad,
            _ => WithKeys(Both),
        };

        public string Both { get; } = Both ?? (Mouse == Keys ? Mouse : Mouse + "   ·   or " + char.ToLowerInvariant(Keys[0]) + Keys[1..]);
    }

    /// <summary>The keys' lines name the wheel's keys as the player set them: {L} {R} turn, {SL} {SR} spin.</summary>
    private static string WithKeys(string line)
    {
        if (line.IndexOf('{') < 0) return line;
        var s = Tarrow.Kv.GameSettings.Instance;
        string Name(Tarrow.Kv.WheelAction a) => Tarrow.Kv.WheelKeys.KeyName(s?.Binding(a) ?? Tarrow.Kv.GameSettings.DefaultBindings[(int)a]);
        return line.Replace("{L}", Name(Tarrow.Kv.WheelAction.TurnLeft)).Replace("{R}", Name(Tarrow.Kv.WheelAction.TurnRight))
            .Replace("{SL}", Name(Tarrow.Kv.WheelAction.RollLeft)).Replace("{SR}", Name(Tarrow.Kv.WheelAction.RollRight));
    }

    /// <summary>The caption while the music winds back after a miss; the tutorial plays it, no chart sends it.</summary>
    public const string Rewind = "Rewind";

    private const string Watch = "Watch the hand first, then it is your turn";

    public static readonly Step[] All =
    {
        new("Welcome", "Show each note's shape at the top", Watch, Watch, Watch),
        new("Triangle", "Bring the triangle to the top", "Drag left on the wheel", "Hold {L}", "Push the stick left"),
        new("TriangleGo", "Your turn: hold the triangle up", "Drag left on the wheel", "Hold {L}", "Push the stick left"),
        new("Square", "Now bring the square to the top", "Drag right on the wheel", "Hold {R}", "Push the stick right"),
        new("SquareGo", "Your turn: hold the square up", "Drag right on the wheel", "Hold {R}", "Push the stick right"),
        new("Change", "Turn before the note arrives", "Drag left or right", "Hold {L} or {R}", "Stick left or right"),
        new("ChangeGo", "Switch to the square!", "Drag right on the wheel", "Hold {R}", "Push the stick right"),
        new("RollLeft", "A long note: spin the wheel left", "Swipe fast to the left", "Press {SL} to spin", "Press LB to spin", "Swipe fast to the left  ·  or press {SL}"),
        new("RollRight", "Now spin it to the right", "Swipe fast to the right", "Press {SR} to spin", "Press RB to spin", "Swipe fast to the right  ·  or press {SR}"),
        new("Tempo", "Full speed! Turn before notes arrive", "Drag to turn, swipe to spin", "Hold {L} / {R}, {SL} / {SR} to spin", "Stick to turn, LB / RB to spin", "Drag or {L} / {R}  ·  swipe or {SL} / {SR}"),
        new("Done", "Well done! Your first song is next", "", "", ""),
        new(Rewind, "Missed! Back a second: try again", "", "", ""),
    };

    /// <summary>Every step's trigger name, for the animators that follow the steps.</summary>
    public static readonly string[] Triggers = Names();

    public static Step? Find(string name)
    {
        for (int i = 0; i < All.Length; i++)
            if (All[i].Name == name) return All[i];
        return null;
    }

    private static string[] Names()
    {
        var names = new string[All.Length];
        for (int i = 0; i < All.Length; i++) names[i] = All[i].Name;
        return names;
    }
}
