namespace Tarrow.Music;

/// <summary>A closed range of chart payload values, compared as floats as the lane compares them.</summary>
public readonly record struct PayloadRange(float Min, float Max)
{
    public bool Contains(int value) => Min <= value && value <= Max;

    public bool Overlaps(PayloadRange other) => Min <= other.Max && other.Min <= Max;

    public override string ToString() => $"{Min}..{Max}";
}
