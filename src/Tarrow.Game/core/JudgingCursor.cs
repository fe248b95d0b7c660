namespace Tarrow.Kv;

/// <summary>
/// The next event of the song no judgement has passed yet: what the wheel looks ahead from and where
/// judging resumes after a revive. Judgements mark their own event, in whatever order they come (a roll's
/// inner segments, a group given up at once, a note the tutorial winds back to), and the cursor is the
/// first event left unmarked; events with no note to play (the end marker) are passed when they are reached.
/// </summary>
public sealed class JudgingCursor
{
    private bool[] judged = Array.Empty<bool>();

    /// <summary>The first event not yet judged or passed; the event count once every one is.</summary>
    public int Next { get; private set; }

    /// <summary>Starts a song of <paramref name="eventCount"/> events with none judged.</summary>
    public void Reset(int eventCount)
    {
        // Sized once per song: the judgements of a frame allocate nothing.
        if (judged.Length != eventCount) judged = new bool[eventCount];
        else Array.Clear(judged);
        Next = 0;
    }

    /// <summary>Event <paramref name="index"/> is judged (met, missed or passed over).</summary>
    public void Judged(int index)
    {
        if ((uint)index >= (uint)judged.Length) return;
        judged[index] = true;
        while (Next < judged.Length && judged[Next]) Next++;
    }

    /// <summary>Event <paramref name="index"/> is to be judged again (the music winds back to it).</summary>
    public void Unjudged(int index)
    {
        if ((uint)index >= (uint)judged.Length) return;
        judged[index] = false;
        if (index < Next) Next = index;
    }

    /// <summary>Judging goes on from event <paramref name="index"/>: everything before it is behind, nothing after it judged.</summary>
    public void JumpTo(int index)
    {
        index = Math.Clamp(index, 0, judged.Length);
        Array.Fill(judged, true, 0, index);
        Array.Fill(judged, false, index, judged.Length - index);
        Next = index;
    }
}
