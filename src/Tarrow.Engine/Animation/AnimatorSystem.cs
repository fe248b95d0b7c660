namespace Tarrow.Engine;

/// <summary>Advances every enabled animator once per frame, after LateUpdate.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly GameClock clock = Runtime.Current.Clock;
    private readonly List<Animator?> animators = new();
    private bool holes;

    public FramePhase Phase => FramePhase.AfterLateUpdate;
    public int Order => 0;

    /// <summary>Animators that are enabled on active objects.</summary>
    public int Count => animators.Count - (holes ? CountHoles() : 0);

    internal void Add(Animator a) => animators.Add(a);

    internal void Remove(Animator a)
    {
        int i = animators.IndexOf(a);
        if (i < 0) return;
        // Removing during the pass would shift the list under it; leave a hole and close it after.
        animators[i] = null;
        holes = true;
    }

    public void Tick()
    {
        int count = animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            float dt = a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Error($"Animator on {a.Name} failed: {e}"); }
        }
        if (holes)
        {
            animators.RemoveAll(static a => a == null);
            holes = false;
        }
    }

    private int CountHoles()
    {
        int n = 0;
        for (int i = 0; i < animators.Count; i++) if (animators[i] == null) n++;
        return n;
    }
}
