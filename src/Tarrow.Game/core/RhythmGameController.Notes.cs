/*
 * Every note template has one pool, keyed by the template's id, which InitPools builds and fills
 * before play. GetFreshNoteObject takes a copy out, stamps it with that id and lists it in
 * notesOnLane; ReturnNoteObjectToPool undoes this and finds the pool again by the stamp.
 * StartClearNote works on the notes still under actNotesParent.
 */
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The notes' pools, taking notes out for the lane and back, and the sweep that clears the lane.</summary>
public sealed partial class RhythmGameController
{
    private void InitPools()
    {
        var pools = new SceneObject("pools", Transform);
        for (int i = 0; i < noteObjs.Length; i++)
        {
            var template = noteObjs[i];
            // A template listed twice shares one pool.
            if (poolDic.ContainsKey(template.Id)) continue;
            var holder = new SceneObject(template.Name, pools.Transform);
            var pool = new ObjectPool(template, holder.Transform);
            poolDic[template.Id] = pool;
            Prewarm(pool);
        }
    }

    /// <summary>Copies enough of each note for a dense song now, so play never has to make one.</summary>
    private static void Prewarm(ObjectPool pool)
    {
        const int copies = 20;
        var made = new SceneObject[copies];
        for (int i = 0; i < copies; i++) made[i] = pool.Spawn(null);
        // Given back only after all are made; returning each at once would let the pool hand out
        // the same copy again.
        for (int i = 0; i < copies; i++) pool.Despawn(made[i]);
    }

    public NoteObject? GetFreshNoteObject(int val)
    {
        if (val < 0 || val >= noteObjs.Length) return null;
        var template = noteObjs[val];
        if (!poolDic.TryGetValue(template.Id, out var pool)) return null;
        var obj = pool.Spawn(null);
        var note = obj.GetComponent<NoteObject>();
        if (note == null) return null;
        note.poolID = template.Id;
        obj.SetActive(true);
        note.Enabled = true;
        // The scale of a template's first copy is remembered and put back on later ones, so a
        // reused note doesn't keep a changed size.
        if (!templateScale.TryGetValue(template.Id, out var scale))
        {
            scale = obj.Transform.LocalScale;
            templateScale[template.Id] = scale;
        }
        obj.Transform.LocalScale = scale;
        obj.Transform.SetParent(actNotesParent, false);
        // ScheduleHitSounds stops at the first note beyond its horizon, so it relies on notes
        // being added in start order.
        if (!notesOnLane.Contains(note)) notesOnLane.Add(note);
        return note;
    }

    public void ReturnNoteObjectToPool(NoteObject? obj)
    {
        if (!obj.Alive()) return;
        notesOnLane.Remove(obj!);
        obj!.Enabled = false;
        obj.SceneObject.SetActive(false);
        if (poolDic.TryGetValue(obj.poolID, out var pool)) pool.Despawn(obj.SceneObject);
    }

    /// <summary>Sweeps the lane from the wheel outward, counting every unjudged tap note as a perfect hit.</summary>
    public void StartClearNote()
    {
        float from = rhythmLine?.Transform.Position.Z ?? 0;
        float to = lanesNode?.Position.Z ?? 0;
        Tween.Float(from, to, Data?.Time6 ?? 1f, SweepTo).SetEase(Ease.Linear);
    }

    private void SweepTo(float z)
    {
        if (actNotesParent == null) return;
        for (int i = 0; i < actNotesParent.ChildCount; i++)
        {
            var tap = actNotesParent.GetChild(i).SceneObject.GetComponent<NoteTap>();
            if (tap == null || !tap.SceneObject.ActiveInHierarchy) continue;
            // With z at 12, a tap at 11.5 is scored now and one at 12 waits for a later step;
            // rolls are left alone.
            if (tap.beatType is BeatType.RollLeft or BeatType.RollRight || tap.check || tap.Current >= z) continue;
            tap.MarkJudged();
            tap.OnMatch();
            OnMatch(tap.beatType, ComboType.Prefect, LongPressType.None);
        }
    }
}
