using Tarrow.Engine;

namespace Tarrow.Music;

/// <summary>How many notes of each kind a chart's first track holds.</summary>
public readonly record struct ChartCounts(int Triangles, int Squares, int RollGroups, int RollSegments, int HappyTimes)
{
    public int Shapes => Triangles + Squares;

    /// <summary>Counts as the lane does: a roll group is a run of equal roll values; markers pair into happy times.</summary>
    public static ChartCounts Of(Chart chart, ChartRules? rules = null)
    {
        rules ??= ChartRules.Default;
        int triangles = 0, squares = 0, groups = 0, segments = 0, markers = 0, group = 0;
        var track = chart.FirstTrack;
        for (int i = 0; track is not null && i < track.Count; i++)
        {
            var e = track[i];
            if (!e.HasIntValue) continue;
            int v = e.GetIntValue();
            if (v == ChartRules.HappyTimeMarker)
            {
                markers++;
                continue;
            }
            if (rules.IsRoll(v))
            {
                segments++;
                if (v != group) groups++;
                group = v;
                continue;
            }
            group = 0;
            if (v == ChartRules.Triangle) triangles++;
            else if (v == ChartRules.Square) squares++;
        }
        return new ChartCounts(triangles, squares, groups, segments, markers / 2);
    }
}
