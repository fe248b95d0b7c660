using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// One part on the mixing desk: its voices, started when their sample comes and summed in start
/// order, and its level, pan, effect sends and how much the kick ducks it.
/// </summary>
internal sealed class Track
{
    public const int Block = 512;

    private readonly long[] starts;
    private readonly Func<int, Voice?, Voice> make;
    private readonly List<Voice> active = new();
    // Voices fallen silent, for later notes.
    private readonly Stack<Voice> spare = new();
    private int next;

    /// <param name="make">The voice of note i: the silent voice given set up again for it, or a new one when there is none.</param>
    public Track(long[] starts, Func<int, Voice?, Voice> make)
    {
        this.starts = starts;
        this.make = make;
    }

    public float[] Left { get; } = new float[Block];
    public float[] Right { get; } = new float[Block];
    public float Gain { get; init; } = 1;
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get; init; }
    public float ReverbSend { get; init; }
    public float DelaySend { get; init; }
    public float Duck { get; init; }
    /// <summary>
    /// How many voices may sound at once (0 = no limit). A new voice past the limit cuts the
    /// oldest short: 1 makes a one-note-at-a-time part whose new note cuts the tail of the last.
    /// </summary>
    public int MaxVoices { get; init; }

    /// <summary>True when the last block rendered had no voice playing (the buffers hold silence).</summary>
    public bool Silent { get; private set; }

    /// <summary>Renders the block starting at <paramref name="blockStart"/> into <see cref="Left"/> and <see cref="Right"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(long blockStart, int count)
    {
        Array.Clear(Left, 0, count);
        Array.Clear(Right, 0, count);
        long blockEnd = blockStart + count;
        while (next < starts.Length && starts[next] < blockEnd)
        {
            if (MaxVoices > 0)
                for (int v = 0; v <= active.Count - MaxVoices; v++) active[v].Choke(starts[next]);
            active.Add(make(next, spare.Count > 0 ? spare.Pop() : null));
            next++;
        }
        Silent = active.Count == 0;
        int kept = 0;
        for (int v = 0; v < active.Count; v++)
        {
            var voice = active[v];
            int offset = (int)Math.Max(0, voice.Start - blockStart);
            if (voice.Render(Left, Right, offset, count - offset)) active[kept++] = voice;
            else spare.Push(voice);
        }
        active.RemoveRange(kept, active.Count - kept);
    }
}
