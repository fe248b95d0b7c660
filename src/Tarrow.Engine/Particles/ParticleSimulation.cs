/*
 * Steps particle emitters, which add themselves in OnEnable and remove themselves in OnDisable;
 * Attached must supply the clock before the first Tick reads it.
 */
namespace Tarrow.Engine;

/// <summary>Moves every playing emitter on once per frame, after the animators.</summary>
public sealed class ParticleSimulation : IFrameSystem
{
    private GameClock clock = null!;

    void IFrameSystem.Attached(Runtime runtime) => clock = runtime.Clock;
    private readonly TickList<ParticleEmitter> emitters = new();

    public FramePhase Phase => FramePhase.AfterLateUpdate;
    public int Order => 10;

    /// <summary>Emitters that are enabled on active objects.</summary>
    public int Count => emitters.Count;

    internal void Add(ParticleEmitter e) => emitters.Add(e);
    internal void Remove(ParticleEmitter e) => emitters.Remove(e);

    public void Tick()
    {
        int slots = emitters.Slots;
        for (int i = 0; i < slots; i++)
        {
            var e = emitters[i];
            // A slot can be empty, so Slots may exceed the number of emitters stepped.
            if (e == null) continue;
            // Caught per emitter, so one that throws is logged, the rest still move, and it is
            // tried again next Tick.
            try { e.Simulate(e.UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime); }
            catch (Exception ex) { Log.Error($"Particle emitter on {e.Name} failed: {ex}"); }
        }
        // Left until the loop is over, as the loop addresses emitters by slot index.
        emitters.Compact();
    }
}
