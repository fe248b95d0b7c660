namespace Tarrow.Kv;

/// <summary>
/// What the tutorial met on its way, in tutorial chart seconds: the commands, each frozen wait with
/// how long the move was held and how the wait ended, each rewind, and whether it was skipped. The
/// headless report reads it; nothing in play depends on it.
/// </summary>
public sealed class GuideLog
{
    public sealed class Wait
    {
        public string Command = "";
        public BeatType Move;
        /// <summary>Where the music stood frozen, in tutorial chart seconds.</summary>
        public double At;
        /// <summary>How long the music stood still, in seconds of game time.</summary>
        public double Frozen;
        /// <summary>How long the move was held in a row when the wait ended.</summary>
        public double Held;
        /// <summary>"held", "jump", or empty while the wait lasts.</summary>
        public string Ended = "";
    }

    public readonly List<(string Text, double At)> Commands = new();
    public readonly List<Wait> Waits = new();
    /// <summary>The chart seconds of each missed note the tutorial wound back for, and its kind.</summary>
    public readonly List<(double At, BeatType Note)> Rewinds = new();
    public bool Skipped { get; private set; }
    /// <summary>The tutorial ran on this visit (the report has a tutorial part only then).</summary>
    public bool Ran { get; private set; }
    /// <summary>Reached the tutorial chart's end and handed over to the song.</summary>
    public bool Finished { get; private set; }

    /// <summary>The wait under way, or null.</summary>
    public Wait? Current => Waits.Count > 0 && Waits[^1].Ended.Length == 0 ? Waits[^1] : null;

    public void Start()
    {
        Commands.Clear();
        Waits.Clear();
        Rewinds.Clear();
        Skipped = Finished = false;
        Ran = true;
    }

    public void Command(string text, double at) => Commands.Add((text, at));

    public void WaitStarted(string command, BeatType move, double at) => Waits.Add(new Wait { Command = command, Move = move, At = at });

    /// <summary>Game time passes on a frozen wait.</summary>
    public void Frozen(float dt)
    {
        if (Current is { } w) w.Frozen += dt;
    }

    public void WaitEnded(float held, string how)
    {
        if (Current is not { } w) return;
        w.Held = held;
        w.Ended = how;
    }

    public void Rewound(double at, BeatType note) => Rewinds.Add((at, note));

    public void Jumped() => Skipped = true;

    public void Finish() => Finished = true;
}
