namespace Tarrow.Engine;

/// <summary>Moves every playing emitter on once per frame, after the animators.</summary>
public sealed class ParticleSimulation : IFrameSystem
{
    private readonly GameClock clock = Runtime.Current.Clock;
    private readonly List<ParticleEmitter?> emitters = new();
    private bool holes;

    public FramePhase Phase => FramePhase.AfterLateUpdate;
    public int Order => 10;

    internal void Add(ParticleEmitter e) => emitters.Add(e);

    internal void Remove(ParticleEmitter e)
    {
        int i = emitters.IndexOf(e);
        if (i < 0) return;
        emitters[i] = null;
        holes = true;
    }

    public void Tick()
    {
        int count = emitters.Count;
        for (int i = 0; i < count; i++)
        {
            var e = emitters[i];
            if (e == null) continue;
            try { e.Simulate(e.UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception ex) { Log.Error($"Particle emitter on {e.Name} failed: {ex}"); }
        }
        if (holes)
        {
            emitters.RemoveAll(static e => e == null);
            holes = false;
        }
    }
}
