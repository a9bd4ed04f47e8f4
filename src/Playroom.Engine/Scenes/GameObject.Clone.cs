using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Playroom.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Makes a live deep copy of <paramref name="original"/> (a template or a live object) with all its children and
    /// behaviours, under <paramref name="parent"/> or as a root of the active scene. References from the copied
    /// behaviours to objects and behaviours inside the original hierarchy point at their copies; lists and arrays
    /// are copied so that instances never share them. Awake runs once the whole copy exists.
    /// </summary>
    public static GameObject Instantiate(GameObject original, GameObject? parent = null)
    {
        if (original.IsDestroyed) throw new ObjectDestroyedException(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var pair in map)
            if (pair.Value is Behaviour b) RemapFields(b, map);
        foreach (var pair in map)
            if (pair.Value is Behaviour b) b.OnCloned();
        if (parent != null) copy.SetParent(parent, false);
        else
        {
            var rt = parent?.Runtime ?? original.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("no runtime");
            rt.Scenes.AdoptRoot(copy, rt.Scenes.SceneForNewObjects);
        }
        return copy;
    }

    /// <summary>Makes a copy that stays a template (not live), e.g. to derive a variant of a template.</summary>
    public static GameObject CloneTemplate(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var pair in map)
            if (pair.Value is Behaviour b) RemapFields(b, map);
        return copy;
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name, template: true)
        {
            Tag = src.Tag, Layer = src.Layer, activeSelf = src.activeSelf,
            localPosition = src.localPosition, localRotation = src.localRotation, localScale = src.localScale,
        };
        map[src] = dst;
        foreach (var b in src.behaviours)
        {
            if (b.destroyed) continue;
            var bc = b.CloneShallow();
            bc.Attach(dst);
            dst.behaviours.Add(bc);
            map[b] = bc;
        }
        foreach (var c in src.children)
        {
            if (c.DestroyPending || c.IsDestroyed) continue;
            var cc = CopyTree(c, map);
            cc.parent = dst;
            dst.children.Add(cc);
        }
        return dst;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] CopiedFields([DynamicallyAccessedMembers(Behaviour.BehaviourMembers)] Type type)
    {
        if (fieldCache.TryGetValue(type, out var known)) return known;
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Behaviour); k = k.BaseType)
            foreach (var f in DeclaredFields(k))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return fieldCache[type] = list.ToArray();
    }

    // BaseType drops the annotation for non-public members, but every class between a behaviour type and
    // Behaviour is itself a behaviour type, whose fields Behaviour's annotation keeps.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Called only for Behaviour and the classes derived from it, which its [DynamicallyAccessedMembers] covers.")]
    static FieldInfo[] DeclaredFields(Type behaviourType) =>
        behaviourType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

    static void RemapFields(Behaviour b, Dictionary<object, object> map)
    {
        foreach (var f in CopiedFields(b.GetType()))
        {
            var v = f.GetValue(b);
            if (v == null) continue;
            var nv = Remap(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(b, nv);
        }
    }

    // The lists met here are values of behaviours' fields, so their types are made somewhere in the program;
    // the dependency keeps List<T>'s constructors for each of them in a precompiled build.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "v is a List<T> that exists at run time; the DynamicDependency above keeps its constructors.")]
    static object Remap(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var mapped)) return mapped;
        switch (v)
        {
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                return copy;
            }
            default:
                return v;
        }
    }
}
