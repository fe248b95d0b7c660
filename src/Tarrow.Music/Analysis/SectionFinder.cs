namespace Tarrow.Music;

/// <summary>
/// Splits a song into sections by energy: a boundary goes where the four bars before and the four bars after
/// differ most in loudness, sections last at least four bars, and each is named by its energy and place:
/// the loudest are choruses, a climb into a chorus a build, a quiet stretch in the middle a breakdown, quiet
/// ends intro and outro, the rest verses.
/// </summary>
internal static class SectionFinder
{
    private const int Window = 4, ShortestBars = 4;
    /// <summary>How far apart, in the song's 0-to-1 energy, the two sides of a boundary must be.</summary>
    private const double Step = 0.1;
    /// <summary>How much quieter than the rest of its section a climb's bars are on average, at the least.</summary>
    private const double ClimbShare = 0.93;

    public static List<SongSection> Find(IReadOnlyList<double> barEnergy, Func<int, long> barSample, long length)
    {
        int bars = barEnergy.Count;
        var sections = new List<SongSection>();
        if (bars == 0) return sections;
        var novelty = new double[bars];
        for (int b = ShortestBars; b <= bars - ShortestBars; b++)
            novelty[b] = Math.Abs(Mean(barEnergy, b - Window, b) - Mean(barEnergy, b, b + Window));
        var cuts = new List<int> { 0 };
        // Strongest boundaries first, each at least a section's length from those already taken.
        var order = new List<int>();
        for (int b = ShortestBars; b <= bars - ShortestBars; b++)
            if (novelty[b] >= Step && novelty[b] >= novelty[b - 1] && (b + 1 >= bars || novelty[b] >= novelty[b + 1])) order.Add(b);
        order.Sort((x, y) => novelty[y].CompareTo(novelty[x]));
        foreach (int b in order)
        {
            bool clear = true;
            foreach (int c in cuts) clear &= Math.Abs(c - b) >= ShortestBars;
            if (clear && bars - b >= ShortestBars) cuts.Add(b);
        }
        cuts.Sort();
        cuts.Add(bars);
        var climbs = SplitClimbs(barEnergy, cuts);

        double loudest = 0;
        var energies = new double[cuts.Count - 1];
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            energies[i] = Mean(barEnergy, cuts[i], cuts[i + 1]);
            loudest = Math.Max(loudest, energies[i]);
        }
        // The choruses are the loudest sections, loudest first, as long as they stand out and fill no more than half the
        // song between them (a song as loud all through, as heavy distortion makes it, keeps most of it for the verses).
        var chorus = new bool[energies.Length];
        var byEnergy = new int[energies.Length];
        for (int i = 0; i < byEnergy.Length; i++) byEnergy[i] = i;
        Array.Sort(byEnergy, (a, b) => energies[b] != energies[a] ? energies[b].CompareTo(energies[a]) : a.CompareTo(b));
        int chorusBars = 0;
        foreach (int i in byEnergy)
        {
            int sectionBars = cuts[i + 1] - cuts[i];
            if (energies.Length < 2 || energies[i] < 0.88 * loudest) break;
            if ((chorusBars + sectionBars) * 2 > bars) continue;
            chorus[i] = true;
            chorusBars += sectionBars;
        }
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            int first = cuts[i], count = cuts[i + 1] - cuts[i];
            double e = energies[i];
            bool last = i + 2 == cuts.Count;
            bool nextLoud = !last && chorus[i + 1];
            var kind = climbs.Contains(first) && nextLoud ? SectionKind.Build
                : chorus[i] ? SectionKind.Chorus
                : i == 0 && e < 0.7 * loudest ? SectionKind.Intro
                : last && e < 0.7 * loudest ? SectionKind.Outro
                : nextLoud && Rises(barEnergy, first, first + count) ? SectionKind.Build
                : e < 0.55 * loudest ? SectionKind.Breakdown
                : SectionKind.Verse;
            long start = i == 0 ? 0 : barSample(first), end = last ? length : barSample(first + count);
            sections.Add(new SongSection(first, count, start, end, e, kind));
        }
        return sections;
    }

    /// <summary>
    /// Cuts off the opening bars of a long section where they climb into the rest: a build that runs straight into its
    /// chorus at nearly the chorus's loudness differs from it too little for a boundary of its own. Returns where the
    /// climbs start.
    /// </summary>
    private static HashSet<int> SplitClimbs(IReadOnlyList<double> barEnergy, List<int> cuts)
    {
        var climbs = new HashSet<int>();
        for (int i = cuts.Count - 2; i >= 0; i--)
        {
            int from = cuts[i], to = cuts[i + 1];
            if (to - from < 2 * ShortestBars) continue;
            int split = from + ShortestBars;
            double climb = Mean(barEnergy, from, split), rest = Mean(barEnergy, split, to);
            if (climb < ClimbShare * rest && barEnergy[split - 1] > barEnergy[from])
            {
                cuts.Insert(i + 1, split);
                climbs.Add(from);
            }
        }
        return climbs;
    }

    private static bool Rises(IReadOnlyList<double> energy, int from, int to)
    {
        int middle = (from + to) / 2;
        return Mean(energy, middle, to) > 1.1 * Mean(energy, from, middle);
    }

    private static double Mean(IReadOnlyList<double> values, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(values.Count, to);
        if (to <= from) return 0;
        double sum = 0;
        for (int i = from; i < to; i++) sum += values[i];
        return sum / (to - from);
    }
}
