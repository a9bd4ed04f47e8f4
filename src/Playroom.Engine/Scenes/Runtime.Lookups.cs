/*
 * Searches the open scenes afresh on each call, scene by scene and root by root, leaving the
 * descent into a root to GameObject. CollectActive feeds drawing and the choice of camera, and
 * also drops disabled behaviours. The searches for a single result stop at the first match in that
 * order.
 */
namespace Playroom.Engine;

// Finding behaviours and objects over the open scenes.
public sealed partial class Runtime
{
    /// <summary>Adds every active, enabled behaviour of type T in the open scenes, in hierarchy order.</summary>
    public void CollectActive<T>(List<T> into) where T : class
    {
        var open = Scenes.OpenScenes;
        for (int si = 0; si < open.Count; si++)
        {
            var roots = open[si].Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectBehaviours(into, false);
        }
        // Covers the whole list, including entries the caller already had in it, and runs
        // backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = into.Count - 1; i >= 0; i--)
            if (into[i] is Behaviour { Enabled: false }) into.RemoveAt(i);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var open = Scenes.OpenScenes;
        for (int si = 0; si < open.Count; si++)
        {
            var roots = open[si].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetBehaviourInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var open = Scenes.OpenScenes;
        for (int si = 0; si < open.Count; si++)
            foreach (var r in open[si].Roots) r.CollectBehaviours(list, includeInactive);
        return list;
    }

    /// <summary>Finds a live root or descendant object by name in the open scenes.</summary>
    public GameObject? Find(string name)
    {
        var open = Scenes.OpenScenes;
        for (int si = 0; si < open.Count; si++)
            foreach (var r in open[si].Roots)
            {
                // A root awaiting destruction is passed over, but its descendants are still
                // searched. A match deep under the first root wins over a later root of the same
                // name.
                if (r.Name == name && !r.DestroyPending) return r;
                var d = r.FindDeep(name);
                if (d != null) return d;
            }
        return null;
    }

    public int ObjectCount => Scenes.Active.CountObjects() + Scenes.Persistent.CountObjects();
}
