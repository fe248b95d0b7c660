using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Moves a shine's band across its picture now and then: a sweep of <see cref="SweepSeconds"/>, then a
/// rest of <see cref="RestSeconds"/>, in real time so a paused game's buttons still catch the light.
/// </summary>
public sealed class ShineSweep : Behaviour
{
    public ImageShineMaterialAnimation? Shine;
    public float SweepSeconds = 0.7f;
    public float RestSeconds = 2.6f;
    /// <summary>Where in the cycle this one starts, seconds, so a list of buttons does not flash in step.</summary>
    public float Phase;
    private float clock;

    protected override void OnEnable() => clock = Phase;

    protected override void Update()
    {
        if (Shine == null) return;
        float cycle = SweepSeconds + RestSeconds;
        clock = (clock + Time.UnscaledDeltaTime) % cycle;
        Shine.Percent = clock < SweepSeconds ? clock / SweepSeconds : 1;
    }
}
