using System.Runtime.CompilerServices;

namespace Tarrow.Music;

/// <summary>
/// The side-chain from the kick: an envelope that rises within a couple of milliseconds of each
/// kick and falls back over about a tenth of a second. It moves smoothly, so ducking never clicks.
/// </summary>
internal sealed class Ducker
{
    private readonly long[] kicks;
    private readonly float attack = (float)(1 - Math.Exp(-1 / (0.002 * SongTimeline.SampleRate)));
    private readonly float fall = (float)Math.Exp(-1 / (0.09 * SongTimeline.SampleRate));
    private readonly long attackSamples = (long)(0.006 * SongTimeline.SampleRate);
    private int next;
    private long lastKick = long.MinValue / 2;
    private float env;

    public Ducker(long[] kicks) => this.kicks = kicks;

    /// <summary>Fills the duck amount (0..depth) for each sample of a block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(float[] duck, long blockStart, int n, float depth)
    {
        float e = env;
        for (int i = 0; i < n; i++)
        {
            long s = blockStart + i;
            while (next < kicks.Length && kicks[next] <= s) lastKick = kicks[next++];
            e = s - lastKick < attackSamples ? e + (1 - e) * attack : e * fall;
            duck[i] = e * depth;
        }
        env = e;
    }
}
