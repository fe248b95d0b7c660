/*
 * Steps the enabled animators, which join and leave through Add and Remove as they are enabled and
 * disabled, with the frame's scaled or unscaled delta, and logs an animator's exception so the
 * rest still advance.
 */
namespace Tarrow.Engine;

/// <summary>Advances every enabled animator once per frame, after LateUpdate.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private GameClock clock = null!;

    void IFrameSystem.Attached(Runtime runtime) => clock = runtime.Clock;
    private readonly TickList<Animator> animators = new();

    public FramePhase Phase => FramePhase.AfterLateUpdate;
    public int Order => 0;

    /// <summary>Animators that are enabled on active objects.</summary>
    public int Count => animators.Count;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    public void Tick()
    {
        int slots = animators.Slots;
        for (int i = 0; i < slots; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            float dt = a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Error($"Animator on {a.Name} failed: {e}"); }
        }
        // Left until the loop is over, because clip events raised inside Advance can enable or
        // disable animators and so change this list meanwhile.
        animators.Compact();
    }
}
