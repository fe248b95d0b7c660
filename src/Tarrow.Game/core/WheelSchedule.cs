namespace Tarrow.Kv;

/// <summary>
/// Wheel moves due at moments of the notes' clock (in samples): the automatic player's, a fixed lead
/// before each note, and a script's turns. The level's judging runs each at its moment inside the
/// frame, so a move lands at the same musical time whatever the frame rate.
/// </summary>
public sealed class WheelSchedule
{
    public enum MoveKind : byte
    {
        /// <summary>The automatic player's move for a note, a fixed lead before it.</summary>
        AutoPlay,
        /// <summary>A script's turn of the wheel to an angle.</summary>
        Turn,
    }

    public readonly record struct Move(double Sample, MoveKind Kind, BeatType Beat = BeatType.None, LongPressType Press = LongPressType.None, float Angle = 0);

    private readonly List<Move> moves = new(64);

    public int Count => moves.Count;

    /// <summary>The sample of the earliest move, or +∞.</summary>
    public double NextSample => moves.Count > 0 ? moves[0].Sample : double.PositiveInfinity;

    /// <summary>The automatic player's move for a note of this kind, made at <paramref name="sample"/>.</summary>
    public void AddAutoPlay(double sample, BeatType beat, LongPressType press) => Insert(new Move(sample, MoveKind.AutoPlay, beat, press));

    /// <summary>Sets the wheel's target to <paramref name="angle"/> at <paramref name="sample"/>.</summary>
    public void AddTurn(double sample, float angle) => Insert(new Move(sample, MoveKind.Turn, Angle: angle));

    /// <summary>Drops every pending move (the lane's waits were stopped, or the song was reset).</summary>
    public void Clear() => moves.Clear();

    /// <summary>Takes the earliest move.</summary>
    public Move TakeNext()
    {
        var m = moves[0];
        moves.RemoveAt(0);
        return m;
    }

    // Moves arrive almost always in order; equal samples keep the order they were added in.
    private void Insert(in Move m)
    {
        int at = moves.Count;
        while (at > 0 && moves[at - 1].Sample > m.Sample) at--;
        moves.Insert(at, m);
    }
}
