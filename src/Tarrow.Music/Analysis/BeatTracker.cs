namespace Tarrow.Music;

/// <summary>
/// Finds a song's tempo and beats from its onset envelope. The tempo is the lag at which the envelope best
/// matches itself (its autocorrelation), weighted toward the tempos songs are mostly written at so that half and
/// double tempo lose to the one a listener taps. The beats are then the path through the envelope that collects
/// the most onset strength while keeping each gap near that tempo's period (dynamic programming over every
/// frame), so they follow a song that drifts or changes tempo instead of a rigid grid.
/// </summary>
internal static class BeatTracker
{
    public const double SlowestBpm = 55, FastestBpm = 215;
    /// <summary>The tempo the weighting favours, and how wide (in octaves) its favour reaches.</summary>
    private const double FavouredBpm = 120, FavourOctaves = 0.9;
    /// <summary>How strongly a beat gap away from the period is penalised (on the squared log of their ratio).</summary>
    private const double Tightness = 200;

    /// <summary>The onset envelope: flux above its running mean, scaled to unit spread.</summary>
    public static float[] Envelope(float[] flux, int meanRadius)
    {
        var prefix = new double[flux.Length + 1];
        for (int k = 0; k < flux.Length; k++) prefix[k + 1] = prefix[k] + flux[k];
        var env = new float[flux.Length];
        double sum = 0, squares = 0;
        for (int k = 0; k < flux.Length; k++)
        {
            int lo = Math.Max(0, k - meanRadius), hi = Math.Min(flux.Length, k + meanRadius + 1);
            float v = (float)Math.Max(0, flux[k] - (prefix[hi] - prefix[lo]) / (hi - lo));
            env[k] = v;
            sum += v;
            squares += v * v;
        }
        double spread = env.Length == 0 ? 0 : Math.Sqrt(Math.Max(0, squares / env.Length - (sum / env.Length) * (sum / env.Length)));
        if (spread > 1e-9)
            for (int k = 0; k < env.Length; k++) env[k] = (float)(env[k] / spread);
        return env;
    }

    /// <summary>
    /// The beat period in frames (fractional), or 0 when the envelope is too short or flat to tell. Each lag is
    /// scored by the envelope's match at it and at its first multiples (a comb), which tells the beat from a
    /// pulse of two-thirds or three-halves of it: only the true beat lines up again at two, three and four beats.
    /// </summary>
    public static double Period(float[] env, double framesPerSecond)
    {
        int minLag = (int)Math.Floor(framesPerSecond * 60 / FastestBpm);
        int maxLag = (int)Math.Ceiling(framesPerSecond * 60 / SlowestBpm);
        if (env.Length < maxLag * Teeth * 2) return 0;
        return Period(env, 0, env.Length, minLag, maxLag, lag => Favour(framesPerSecond * 60 / lag / FavouredBpm, FavourOctaves));
    }

    /// <summary>
    /// The period of each frame: the song's own, or where a stretch of twenty seconds beats clearly faster or
    /// slower (up to a third either way), that stretch's, blended between stretches.
    /// </summary>
    public static float[] LocalPeriods(float[] env, double period, double framesPerSecond)
    {
        var periods = new float[env.Length];
        int window = (int)(LocalSeconds * framesPerSecond), hop = window / 4;
        int minLag = (int)Math.Floor(period * 0.75), maxLag = (int)Math.Ceiling(period * 1.34);
        var centres = new List<(int Frame, double Period)>();
        if (env.Length >= window + maxLag * Teeth)
        {
            for (int start = 0; start + window <= env.Length; start += hop)
            {
                // Close to the song's period is favoured, so a stretch has to beat clearly otherwise to move it.
                double local = Period(env, start, start + window, minLag, maxLag, lag => Favour(lag / period, 0.5));
                centres.Add((start + window / 2, local > 0 ? local : period));
            }
        }
        if (centres.Count == 0)
        {
            Array.Fill(periods, (float)period);
            return periods;
        }
        int c = 0;
        for (int t = 0; t < periods.Length; t++)
        {
            while (c + 1 < centres.Count && centres[c + 1].Frame <= t) c++;
            if (t <= centres[0].Frame || c + 1 == centres.Count) { periods[t] = (float)centres[c].Period; continue; }
            double f = (t - centres[c].Frame) / (double)(centres[c + 1].Frame - centres[c].Frame);
            periods[t] = (float)(centres[c].Period + f * (centres[c + 1].Period - centres[c].Period));
        }
        return periods;
    }

    private const int Teeth = 4;
    private const double LocalSeconds = 12;

    private static double Favour(double ratio, double octaves)
    {
        double x = Math.Log2(ratio) / octaves;
        return Math.Exp(-0.5 * x * x);
    }

    private static double Period(float[] env, int from, int to, int minLag, int maxLag, Func<int, double> favour)
    {
        var ac = new double[(maxLag + 1) * Teeth + 1];
        for (int lag = minLag; lag < ac.Length; lag++)
        {
            double sum = 0;
            int n = to - from - lag;
            if (n <= 0) break;
            for (int k = from; k < from + n; k++) sum += env[k] * env[k + lag];
            ac[lag] = sum / n;
        }
        var score = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double comb = 0;
            for (int t = 1; t <= Teeth; t++) comb += Peak(ac, lag * t, t);
            score[lag] = comb / Teeth * favour(lag);
        }
        int best = -1;
        for (int lag = minLag + 1; lag <= maxLag; lag++)
            if (score[lag] >= score[lag - 1] && score[lag] >= score[lag + 1] && (best < 0 || score[lag] > score[best])) best = lag;
        if (best < 0 || score[best] <= 0) return 0;
        // The exact period from where the fourth beat's match peaks, four times finer than one lag.
        int far = best * Teeth;
        int top = far;
        for (int l = Math.Max(minLag + 1, far - Teeth); l <= Math.Min(ac.Length - 2, far + Teeth); l++)
            if (ac[l] > ac[top]) top = l;
        double a = ac[top - 1], b = ac[top], c = ac[top + 1];
        double shift = a - 2 * b + c == 0 ? 0 : 0.5 * (a - c) / (a - 2 * b + c);
        return (top + Math.Clamp(shift, -0.5, 0.5)) / Teeth;
    }

    /// <summary>The highest match within <paramref name="spread"/> lags of <paramref name="lag"/>: a multiple of a period drifts by up to one lag per tooth.</summary>
    private static double Peak(double[] ac, int lag, int spread)
    {
        double best = 0;
        for (int l = Math.Max(0, lag - spread); l <= Math.Min(ac.Length - 1, lag + spread); l++) best = Math.Max(best, ac[l]);
        return best;
    }

    /// <summary>The beats, as frames in order, for a period found by <see cref="Period"/>.</summary>
    public static List<int> Track(float[] env, float[] periods, CancellationToken cancel)
    {
        var beats = new List<int>();
        if (env.Length == 0) return beats;
        var score = new double[env.Length];
        var back = new int[env.Length];
        for (int t = 0; t < env.Length; t++)
        {
            if ((t & 4095) == 0) cancel.ThrowIfCancellationRequested();
            double period = periods[t];
            int shortest = Math.Max(1, (int)Math.Round(period / 2)), longest = (int)Math.Round(period * 2);
            double best = 0;
            int from = -1;
            for (int gap = shortest; gap <= longest && t - gap >= 0; gap++)
            {
                double log = Math.Log(gap / period);
                double v = score[t - gap] - Tightness * log * log;
                if (v > best)
                {
                    best = v;
                    from = t - gap;
                }
            }
            score[t] = env[t] + best;
            back[t] = from;
        }
        // The path ends on the best-scoring frame of the last period.
        int end = env.Length - 1;
        for (int t = Math.Max(0, env.Length - (int)Math.Ceiling(periods[^1])); t < env.Length; t++)
            if (score[t] > score[end]) end = t;
        for (int t = end; t >= 0; t = back[t]) beats.Add(t);
        beats.Reverse();
        return beats;
    }
}
