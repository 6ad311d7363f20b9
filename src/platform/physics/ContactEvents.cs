using System.Numerics;
using System.Runtime.InteropServices;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Physics;

/// <summary>A pair in contact or overlapping, as the step found it.</summary>
internal struct PairRecord
{
    public Collider A, B;
    public bool Trigger, EnterSent;
    public Vector3 Point, Normal, RelativeVelocity;
}

/// <summary>
/// The pairs of this step and the last, and the enter and exit callbacks of contacts and triggers
/// that their difference makes, sent to the behaviours of both sides (and of their bodies).
/// </summary>
internal sealed class ContactEvents
{
    struct PairEvent
    {
        public bool Enter;
        public long Key;
        public PairRecord Record;
    }

    readonly PhysicsWorld world;
    Dictionary<long, PairRecord> pairs = new();
    Dictionary<long, PairRecord> previousPairs = new();
    readonly List<PairEvent> events = new();
    readonly Stack<Collision> collisionPool = new();

    public ContactEvents(PhysicsWorld world) => this.world = world;

    /// <summary>Pairs in contact or overlapping after the last step.</summary>
    public int Count => pairs.Count;

    /// <summary>This step's pairs start empty; the last step's are kept to compare with.</summary>
    public void BeginStep()
    {
        (previousPairs, pairs) = (pairs, previousPairs);
        pairs.Clear();
    }

    /// <summary>This step's record of the pair, added empty if the pair is new (then <paramref name="exists"/> is false).</summary>
    public ref PairRecord Claim(long key, out bool exists) => ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out exists);

    public void Clear()
    {
        pairs.Clear(); previousPairs.Clear(); events.Clear();
    }

    public void Diff()
    {
        events.Clear();
        foreach (var kv in previousPairs)
        {
            var p = kv.Value;
            if (pairs.ContainsKey(kv.Key)) continue;
            bool alive = p.A.Registered && p.B.Registered && p.A.PhysicsOwner == world && p.B.PhysicsOwner == world;
            if (alive && world.Resting(p.A) && world.Resting(p.B) && p.EnterSent)
            {
                pairs[kv.Key] = p; // nothing moved: the contact holds
                continue;
            }
            if (p.EnterSent) events.Add(new PairEvent { Enter = false, Key = kv.Key, Record = p });
        }
        foreach (var kv in pairs)
        {
            if (previousPairs.TryGetValue(kv.Key, out var old) && old.EnterSent)
            {
                if (old.Trigger == kv.Value.Trigger)
                {
                    ref var rec = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, kv.Key);
                    rec.EnterSent = true;
                    continue;
                }
                events.Add(new PairEvent { Enter = false, Key = kv.Key, Record = old });
            }
            events.Add(new PairEvent { Enter = true, Key = kv.Key, Record = kv.Value });
        }
    }

    public void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.Record;
            if (e.Enter)
            {
                // A collider removed by an earlier callback gets no late enter.
                if (!p.A.Registered || !p.B.Registered) continue;
                ref var rec = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, e.Key);
                if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref rec)) continue;
                rec.EnterSent = true;
            }
            Send(p, e.Enter);
        }
        events.Clear();
    }

    /// <summary>Ends every contact of a collider that is leaving the world, telling both sides.</summary>
    public void SendExitsFor(Collider c)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var dict = pass == 0 ? pairs : previousPairs;
            if (dict.Count == 0) continue;
            long found;
            do
            {
                found = 0;
                PairRecord rec = default;
                foreach (var kv in dict)
                    if (kv.Value.A == c || kv.Value.B == c) { found = kv.Key; rec = kv.Value; break; }
                if (found != 0)
                {
                    dict.Remove(found);
                    if (pass == 0 && rec.EnterSent) Send(rec, false);
                }
            } while (found != 0);
        }
    }

    void Send(in PairRecord p, bool enter)
    {
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B, enter);
            SendTrigger(p.B, p.A, enter);
            return;
        }
        // Each side hears about the other: normal pointing towards itself, velocity relative to the other.
        // Reports are lent from a pool: a callback that ends another contact (a destroyed collider)
        // takes reports of its own, so those in use are never written over.
        var c = RentCollision();
        try
        {
            c.Collider = p.B; c.Rigidbody = p.B.AttachedRigidbody; c.Point = p.Point; c.Normal = -p.Normal; c.RelativeVelocity = p.RelativeVelocity;
            SendCollision(p.A, c, enter);
            c.Collider = p.A; c.Rigidbody = p.A.AttachedRigidbody; c.Point = p.Point; c.Normal = p.Normal; c.RelativeVelocity = -p.RelativeVelocity;
            SendCollision(p.B, c, enter);
        }
        finally
        {
            c.Collider = null!; c.Rigidbody = null;
            collisionPool.Push(c);
        }
    }

    Collision RentCollision() => collisionPool.Count > 0 ? collisionPool.Pop() : new Collision();

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        SendTriggerTo(self.Owner, other, enter);
        var rb = self.AttachedRigidbody;
        if (rb != null && rb.Owner != self.Owner) SendTriggerTo(rb.Owner, other, enter);
    }

    void SendTriggerTo(GameObject? go, Collider other, bool enter)
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { if (enter) b.InvokeTriggerEnter(other); else b.InvokeTriggerExit(other); }
            catch (Exception ex) when (!world.World.RethrowExceptions) { world.World.ReportException(ex, b); }
        }
    }

    void SendCollision(Collider self, Collision c, bool enter)
    {
        SendCollisionTo(self.Owner, c, enter);
        var rb = self.AttachedRigidbody;
        if (rb != null && rb.Owner != self.Owner) SendCollisionTo(rb.Owner, c, enter);
    }

    void SendCollisionTo(GameObject? go, Collision c, bool enter)
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { if (enter) b.InvokeCollisionEnter(c); else b.InvokeCollisionExit(c); }
            catch (Exception ex) when (!world.World.RethrowExceptions) { world.World.ReportException(ex, b); }
        }
    }
}
