using System.Numerics;

namespace Playroom.Engine.Physics;

/// <summary>
/// Which collider pairs touch, step after step. A step stamps every pair the physics engine reports as touching;
/// pairs stamped for the first time have begun, pairs that missed the stamp have ended. Colliders are named by
/// the id of their current fixture or shape, so a collider switched off and on again makes a new pair.
/// Allocates only when a pair is seen for the first time and the pool is empty.
/// </summary>
internal sealed class ContactPairs<TCollider> where TCollider : class
{
    internal sealed class Pair
    {
        public long Key;
        public TCollider A = null!, B = null!;
        public int IdA, IdB;
        public int Stamp;
        public bool Trigger;
        /// <summary>Set when the beginning was told to both sides: only then is the end told.</summary>
        public bool Reported;
        /// <summary>Contact normal pointing from A towards B.</summary>
        public Vector3 Normal;
        /// <summary>Velocity of B minus velocity of A when the contact began.</summary>
        public Vector3 RelativeVelocity;
    }

    readonly Dictionary<long, Pair> pairs = new();
    readonly Stack<Pair> pool = new();
    int stamp;

    public readonly List<Pair> Began = new();
    public readonly List<Pair> Ended = new();

    public int Count => pairs.Count;

    public void BeginStep()
    {
        stamp++;
        Began.Clear();
        foreach (var p in Ended) { p.A = null!; p.B = null!; pool.Push(p); }
        Ended.Clear();
    }

    /// <summary>Records that two colliders touch in this step; the first record of a pair keeps its normal and velocity.</summary>
    public void Touch(TCollider a, int idA, TCollider b, int idB, bool trigger, Vector3 normal, Vector3 relativeVelocity)
    {
        if (idA == idB) return;
        if (idA > idB)
        {
            (a, b) = (b, a);
            (idA, idB) = (idB, idA);
            normal = -normal;
            relativeVelocity = -relativeVelocity;
        }
        long key = ((long)idA << 32) | (uint)idB;
        if (pairs.TryGetValue(key, out var p))
        {
            p.Stamp = stamp;
            return;
        }
        p = pool.Count > 0 ? pool.Pop() : new Pair();
        p.Key = key; p.A = a; p.B = b; p.IdA = idA; p.IdB = idB; p.Stamp = stamp;
        p.Trigger = trigger; p.Reported = false; p.Normal = normal; p.RelativeVelocity = relativeVelocity;
        pairs.Add(key, p);
        Began.Add(p);
    }

    /// <summary>Moves every pair not touched in this step to <see cref="Ended"/>.</summary>
    public void EndStep()
    {
        foreach (var kv in pairs)
            if (kv.Value.Stamp != stamp) Ended.Add(kv.Value);
        foreach (var p in Ended) pairs.Remove(p.Key);
    }

    /// <summary>
    /// Tells this step's ends, then its beginnings, to each side that is still live. An end is told only of a pair
    /// whose beginning was told; a beginning only while both sides are live, so a handler of A that switches B off
    /// keeps B from hearing it.
    /// </summary>
    public void Dispatch(IContactReceiver<TCollider> receiver)
    {
        foreach (var p in Ended)
        {
            if (!p.Reported) continue;
            if (receiver.Live(p.A, p.IdA)) receiver.Tell(p.A, p.B, p, false, fromA: true);
            if (receiver.Live(p.B, p.IdB)) receiver.Tell(p.B, p.A, p, false, fromA: false);
        }
        foreach (var p in Began)
        {
            if (!receiver.Live(p.A, p.IdA) || !receiver.Live(p.B, p.IdB)) continue;
            p.Reported = true;
            receiver.Tell(p.A, p.B, p, true, fromA: true);
            if (receiver.Live(p.B, p.IdB)) receiver.Tell(p.B, p.A, p, true, fromA: false);
        }
    }
}

/// <summary>What a physics world gives <see cref="ContactPairs{TCollider}.Dispatch"/>: which colliders count, and how one side is told.</summary>
internal interface IContactReceiver<TCollider> where TCollider : class
{
    /// <summary>The collider still has the fixture or shape with <paramref name="id"/> and is active.</summary>
    bool Live(TCollider collider, int id);

    /// <summary>Tells the behaviours of <paramref name="self"/> that it began or stopped touching <paramref name="other"/>;
    /// <paramref name="fromA"/> when <paramref name="self"/> is the pair's A.</summary>
    void Tell(TCollider self, TCollider other, ContactPairs<TCollider>.Pair pair, bool begin, bool fromA);
}
