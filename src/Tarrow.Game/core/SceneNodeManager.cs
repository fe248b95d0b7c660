/*
 * Shows one of four decoration sets by a zero-based combo level, so level 0 is combo1Objs, and
 * hides the others. Start gathers the arrays into lvNodes in that order and activates their
 * objects; SetCombo runs Start itself while the list is still empty.
 */
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The scene's decoration sets, one per combo level; switching moves sets away rather than deactivating them.</summary>
public sealed class SceneNodeManager : Behaviour
{
    public SceneObject[] combo1Objs = Array.Empty<SceneObject>();
    public SceneObject[] combo2Objs = Array.Empty<SceneObject>();
    public SceneObject[] combo3Objs = Array.Empty<SceneObject>();
    public SceneObject[] combo4Objs = Array.Empty<SceneObject>();
    public readonly List<SceneObject[]> lvNodes = new();

    protected override void Start()
    {
        lvNodes.Clear();
        lvNodes.Add(combo1Objs);
        lvNodes.Add(combo2Objs);
        lvNodes.Add(combo3Objs);
        lvNodes.Add(combo4Objs);
        foreach (var set in lvNodes)
            foreach (var o in set) o.SetActive(true);
    }

    public void SetCombo(int l)
    {
        if (lvNodes.Count == 0) Start();
        for (int k = 0; k < lvNodes.Count; k++)
        {
            if (k == l) continue;
            var set = lvNodes[k];
            for (int i = 0; i < set.Length; i++) Utilitys.Hide01(set[i]);
        }
        // Hiding comes first, so an object shared with another set ends shown; a level outside the
        // list leaves the sets hidden.
        if (l < 0 || l >= lvNodes.Count) return;
        var shown = lvNodes[l];
        for (int i = 0; i < shown.Length; i++) Utilitys.Show01(shown[i]);
    }
}
