using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// The notes of a level: one pool per note template, every note taken out onto the lane (in spawn
/// order, which is chart order) until it goes back, and the sweep that clears the lane.
/// </summary>
public sealed class LaneNotes
{
    /// <summary>Copies of each note made when the level is built, enough for a dense song, so play never has to make one.</summary>
    private const int PrewarmCopies = 20;

    private readonly RhythmGameController level;
    private readonly Dictionary<int, Vector3> templateScale = new();
    private readonly List<NoteObject> onLane = new();

    internal LaneNotes(RhythmGameController level) => this.level = level;

    /// <summary>One pool per note template, keyed by the template's identity number.</summary>
    public readonly Dictionary<int, ObjectPool> Pools = new();

    /// <summary>Every note on the lane, in spawn order (which is chart order).</summary>
    public IReadOnlyList<NoteObject> OnLane => onLane;

    /// <summary>Makes a pool (with its first copies) for every template not pooled yet, under an object named "pools".</summary>
    internal void InitPools()
    {
        var templates = level.noteObjs;
        var pools = new SceneObject("pools", level.Transform);
        for (int i = 0; i < templates.Length; i++)
        {
            var template = templates[i];
            if (Pools.ContainsKey(template.Id)) continue;
            var holder = new SceneObject(template.Name, pools.Transform);
            var pool = new ObjectPool(template, holder.Transform);
            Pools[template.Id] = pool;
            Prewarm(pool);
        }
    }

    private static void Prewarm(ObjectPool pool)
    {
        var made = new SceneObject[PrewarmCopies];
        for (int i = 0; i < PrewarmCopies; i++) made[i] = pool.Spawn(null);
        for (int i = 0; i < PrewarmCopies; i++) pool.Despawn(made[i]);
    }

    /// <summary>A note of template <paramref name="val"/> out of its pool, active, at the template's scale, on the lane.</summary>
    internal NoteObject? Take(int val)
    {
        var templates = level.noteObjs;
        if (val < 0 || val >= templates.Length) return null;
        var template = templates[val];
        if (!Pools.TryGetValue(template.Id, out var pool)) return null;
        var obj = pool.Spawn(null);
        var note = obj.GetComponent<NoteObject>();
        if (note == null) return null;
        note.poolID = template.Id;
        obj.SetActive(true);
        note.Enabled = true;
        if (!templateScale.TryGetValue(template.Id, out var scale))
        {
            scale = obj.Transform.LocalScale;
            templateScale[template.Id] = scale;
        }
        obj.Transform.LocalScale = scale;
        obj.Transform.SetParent(level.actNotesParent, false);
        if (!onLane.Contains(note)) onLane.Add(note);
        return note;
    }

    /// <summary>The note leaves the lane for its pool; a note already gone is ignored.</summary>
    internal void Return(NoteObject? obj)
    {
        if (!obj.Alive()) return;
        onLane.Remove(obj!);
        obj!.Enabled = false;
        obj.SceneObject.SetActive(false);
        if (Pools.TryGetValue(obj.poolID, out var pool)) pool.Despawn(obj.SceneObject);
    }

    /// <summary>Every note back into its pool: the lane is empty.</summary>
    internal void Clear()
    {
        foreach (var pool in Pools.Values) pool.DespawnAll();
        onLane.Clear();
    }

    /// <summary>
    /// The note that comes next on the lane: the earliest not yet judged (a tap waiting out its late grace
    /// included), or <see cref="BeatType.None"/> when the lane holds none.
    /// </summary>
    public BeatType NextToJudge()
    {
        BeatType kind = BeatType.None;
        int first = int.MaxValue;
        for (int i = 0; i < onLane.Count; i++)
        {
            var note = onLane[i];
            if (note.check || note.trackedEvent == null || note.StartSample >= first) continue;
            first = note.StartSample;
            kind = note.beatType;
        }
        return kind;
    }

    /// <summary>Sweeps the lane from the wheel outward, counting every unjudged tap note as a perfect hit.</summary>
    internal void StartSweep()
    {
        float from = level.rhythmLine?.Transform.Position.Z ?? 0;
        float to = level.lanesNode?.Position.Z ?? 0;
        Tween.Float(from, to, GameCacheData.Instance?.Time6 ?? 1f, SweepTo).SetEase(Ease.Linear);
    }

    private void SweepTo(float z)
    {
        var parent = level.actNotesParent;
        if (parent == null) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var tap = parent.GetChild(i).SceneObject.GetComponent<NoteTap>();
            if (tap == null || !tap.SceneObject.ActiveInHierarchy) continue;
            if (tap.beatType is BeatType.RollLeft or BeatType.RollRight || tap.check || tap.Current >= z) continue;
            tap.MarkJudged();
            tap.OnMatch();
            level.OnMatch(tap.beatType, ComboType.Prefect, LongPressType.None);
        }
    }
}
