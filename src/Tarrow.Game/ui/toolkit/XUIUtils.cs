/// <summary>Numeric helpers for paging.</summary>
public static class XUIUtils
{
    /// <summary><paramref name="count"/> evenly spaced values from 0 to 1 (count must be at least 2).</summary>
    public static float[] SplitNumToRange(int count)
    {
        var r = new float[count];
        float step = 1f / (count - 1);
        for (int i = 0; i < count; i++) r[i] = i * step;
        return r;
    }

    /// <summary>The point nearest to <paramref name="num"/> among those less than 1 away (earlier wins ties), else the first.</summary>
    public static float LimitDistence(float num, float[] points)
    {
        int best = -1;
        float bestDist = 1f;
        for (int i = 0; i < points.Length; i++)
        {
            float d = MathF.Abs(points[i] - num);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best < 0 ? points[0] : points[best];
    }
}

/// <summary>A scroll view's horizontal and vertical normalized positions, for the view pager's page-move callback.</summary>
public sealed class Position(float x, float y)
{
    public float x = x;
    public float y = y;
}
