/*
 * Advances the physics world by one step and tells components what touched. StepCore runs the
 * phases in a fixed order: attach colliders to bodies, integrate, refresh and sort the sweep
 * bounds, find pairs, work out exits, and only then call handlers. Pair tables of this step and
 * the previous one are compared to tell entering, staying and leaving apart, then swapped. Events
 * are queued while pairs are processed, so handler code does not run in the middle of the pair
 * search. Registration keeps the collider list, the sweep list and each collider's WorldIndex in
 * agreement.
 */
using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Physics;

/// <summary>
/// The stepping half of the world: colliders and bodies register themselves while shown; each step
/// integrates the dynamic bodies, finds overlapping pairs with a sort-and-sweep along X (kept nearly
/// sorted from step to step, so it costs little), pushes dynamic bodies out of solid colliders and
/// raises trigger and collision events. Nothing is allocated per step once the pair tables have grown.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A collider's position in this list equals its WorldIndex; Unregister relies on that to
    /// remove without searching.
    /// </summary>
    private readonly List<Collider> colliders = new();
    /// <summary>
    /// Holds the same colliders as the list above, but ordered by SweepMin.X. The order is carried
    /// over to the next step, which keeps sorting cheap.
    /// </summary>
    private readonly List<Collider> sweep = new();
    private readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// Filled during the pair search and exit check, emptied at the end of DispatchEvents.
    /// </summary>
    private readonly List<PhysicsEvent> events = new();
    /// <summary>
    /// Pairs overlapping in the step being computed, by PairKey. Between steps this table is empty
    /// and the previous one holds the last result.
    /// </summary>
    private Dictionary<long, ColliderPair> triggerPairs = new();
    private Dictionary<long, ColliderPair> previousTriggerPairs = new();
    private Dictionary<long, ColliderPair> contactPairs = new();
    private Dictionary<long, ColliderPair> previousContactPairs = new();
    /// <summary>
    /// Set whenever a collider or body comes or goes, so the body search up the parents runs only
    /// in steps that follow such a change.
    /// </summary>
    private bool attachmentsDirty;
    /// <summary>
    /// Raised before use, so the first id is 1. A collider that is hidden and shown again gets a
    /// new id, so its old pairs are not taken for continuing ones.
    /// </summary>
    private int nextPairId;

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts meet trigger colliders unless a query says otherwise. On by default, so triggers can serve as tap targets.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Distance at which resting contacts still count as touching.</summary>
    public float ContactOffset { get; set; } = 0.01f;

    /// <summary>Number of colliders currently in the world.</summary>
    public int ColliderCount => colliders.Count;

    public int BodyCount => bodies.Count;

    internal IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>
    /// Does nothing for a collider that already has a slot, so a repeated call cannot list it
    /// twice.
    /// </summary>
    internal void Register(Collider collider)
    {
        if (collider.WorldIndex >= 0)
        {
            return;
        }

        collider.WorldIndex = colliders.Count;
        collider.PairId = ++nextPairId;
        colliders.Add(collider);
        sweep.Add(collider);
        // Starting the previous centre at the present one gives a new collider no travel;
        // otherwise its first step could sweep from a stale position and report triggers it never
        // crossed.
        ref readonly var shape = ref collider.WorldShapeRef();
        collider.PreviousCenter = shape.Center;
        collider.SweepMin = shape.BoundsMin;
        collider.SweepMax = shape.BoundsMax;
        attachmentsDirty = true;
        // Looks the body up at once so AttachedRigidbody is usable before the next step; the dirty
        // flag makes that step look again, in case bodies change meanwhile.
        if (collider.AttachedRigidbody == null)
        {
            collider.AttachedRigidbody = FindBody(collider.GameObject);
        }
    }

    internal void Unregister(Collider collider)
    {
        int index = collider.WorldIndex;
        if (index < 0)
        {
            return;
        }

        int last = colliders.Count - 1;
        // Fills the gap with the last collider so removal shifts nothing. Removing slot 1 of 4
        // moves the collider from slot 3 to slot 1 and updates its index.
        colliders[index] = colliders[last];
        colliders[index].WorldIndex = index;
        colliders.RemoveAt(last);
        // This list needs a removal that keeps the order, since sorting depends on it being nearly
        // sorted.
        sweep.Remove(collider);
        // Must follow the slot update above: when the removed collider is itself the last one,
        // that update writes its old index back.
        collider.WorldIndex = -1;
        collider.AttachedRigidbody = null;
        attachmentsDirty = true;
    }

    internal void Register(Rigidbody body)
    {
        if (!bodies.Contains(body))
        {
            bodies.Add(body);
            attachmentsDirty = true;
        }
    }

    internal void Unregister(Rigidbody body)
    {
        if (bodies.Remove(body))
        {
            // Colliders may still point at this body; the next step finds them another one further
            // up, or none.
            attachmentsDirty = true;
        }
    }

    partial void StepCore(float dt)
    {
        if (attachmentsDirty)
        {
            ResolveAttachments();
        }

        var gravity = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Integrate(dt, gravity);
        }

        // Bounds are taken after integration so the search works with the new poses, and sorting
        // needs the new SweepMin values.
        UpdateSweepBounds();
        SortSweep();
        FindPairs();
        // Exits are the pairs present in the previous table but absent from the current one, so
        // both calls must come before the swap and the clearing.
        RaiseExits(previousTriggerPairs, triggerPairs, PhysicsEventKind.TriggerExit);
        RaiseExits(previousContactPairs, contactPairs, PhysicsEventKind.CollisionExit);
        (previousTriggerPairs, triggerPairs) = (triggerPairs, previousTriggerPairs);
        (previousContactPairs, contactPairs) = (contactPairs, previousContactPairs);
        // After the swap these names refer to the older tables. Clearing them keeps their capacity
        // for the next step.
        triggerPairs.Clear();
        contactPairs.Clear();
        // Runs last, with the tables already settled, so handlers may show or hide colliders
        // without disturbing a loop over pairs.
        DispatchEvents();
    }

    /// <summary>
    /// Walks from the object itself up through its parents and returns the first body that is
    /// active and enabled. A disabled body is passed over, so an ancestor's body can take its
    /// place.
    /// </summary>
    private static Rigidbody? FindBody(GameObject gameObject)
    {
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody body && body.IsActiveAndEnabled)
                {
                    return body;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The smaller id goes in the upper 32 bits, so the order of arguments does not matter: ids 7
    /// and 3 give the same key as 3 and 7. This matters because the sweep order of two colliders
    /// can change between steps.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = Math.Min(a.PairId, b.PairId);
        int y = Math.Max(a.PairId, b.PairId);
        return ((long)x << 32) | (uint)y;
    }

    private void ResolveAttachments()
    {
        attachmentsDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].AttachedRigidbody = FindBody(colliders[i].GameObject);
        }
    }

    private void UpdateSweepBounds()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            ref readonly var shape = ref collider.WorldShapeRef();
            var min = shape.BoundsMin;
            var max = shape.BoundsMax;
            if (collider.IsMover)
            {
                // Movers sweep the space between their last and present pose so thin triggers are not skipped.
                var back = collider.PreviousCenter - shape.Center;
                // A box spanning 4 to 6 whose centre came from 0 to 5 has back = -5, so its range
                // grows to -1 to 6 and covers the whole path.
                min = Vector3.Min(min, min + back);
                max = Vector3.Max(max, max + back);
            }

            collider.SweepMin = min;
            collider.SweepMax = max;
        }
    }

    /// <summary>
    /// Insertion sort: almost linear when few colliders changed places since the last step, though
    /// slow for a badly shuffled list. Equal keys keep their order.
    /// </summary>
    private void SortSweep()
    {
        for (int i = 1; i < sweep.Count; i++)
        {
            var item = sweep[i];
            float key = item.SweepMin.X;
            int j = i - 1;
            while (j >= 0 && sweep[j].SweepMin.X > key)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }

            sweep[j + 1] = item;
        }
    }

    private void FindPairs()
    {
        int count = sweep.Count;
        for (int i = 0; i < count; i++)
        {
            var a = sweep[i];
            float maxX = a.SweepMax.X;
            for (int j = i + 1; j < count; j++)
            {
                var b = sweep[j];
                // The list is sorted by SweepMin.X, so once one collider starts beyond the end of
                // a, the later ones do too.
                if (b.SweepMin.X > maxX)
                {
                    break;
                }

                // X already overlaps here; Y and Z are still to be checked. Bounds that only touch
                // are kept.
                if (b.SweepMin.Y > a.SweepMax.Y || b.SweepMax.Y < a.SweepMin.Y ||
                    b.SweepMin.Z > a.SweepMax.Z || b.SweepMax.Z < a.SweepMin.Z)
                {
                    continue;
                }

                ProcessPair(a, b);
            }
        }

        // Recorded after the pair search because CrossedDuringStep needs the old centres while it
        // runs. The new value includes the pushes applied in this step.
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].PreviousCenter = colliders[i].WorldShapeRef().Center;
        }
    }

    /// <summary>
    /// Sorts out pairs that must not interact and sends the rest to the trigger or contact path. A
    /// pair dropped here is missing from the current table, so if it was touching before,
    /// RaiseExits reports it as ended.
    /// </summary>
    private void ProcessPair(Collider a, Collider b)
    {
        if (a.WorldIndex < 0 || b.WorldIndex < 0 || ReferenceEquals(a.GameObject, b.GameObject))
        {
            return;
        }

        var bodyA = a.AttachedRigidbody;
        var bodyB = b.AttachedRigidbody;
        // Colliders carried by one body form a single compound shape and must not push against
        // each other.
        if (bodyA != null && ReferenceEquals(bodyA, bodyB))
        {
            return;
        }

        if ((bodyA != null && !bodyA.DetectCollisions) || (bodyB != null && !bodyB.DetectCollisions))
        {
            return;
        }

        if (a.IsTrigger || b.IsTrigger)
        {
            // Two resting colliders produce no trigger events; at least one must belong to a body
            // or be a character controller.
            if (a.IsMover || b.IsMover)
            {
                ProcessTriggerPair(a, b);
            }

            return;
        }

        bool dynamicA = a.IsDynamic;
        bool dynamicB = b.IsDynamic;
        // Without a dynamic body there is nothing to push, so solid pairs of static and kinematic
        // colliders raise no collision events here.
        if (!dynamicA && !dynamicB)
        {
            return;
        }

        ProcessContactPair(a, b, dynamicA, dynamicB);
    }

    private void ProcessTriggerPair(Collider a, Collider b)
    {
        ref readonly var shapeA = ref a.WorldShapeRef();
        ref readonly var shapeB = ref b.WorldShapeRef();
        bool overlapping = shapeA.BoundsOverlap(shapeB, 0f) && ShapeMath.Penetrate(shapeA, shapeB, 0f, out var contact) && contact.Depth >= 0f;
        long key = PairKey(a, b);
        // The previous table decides between enter and stay: a pair absent there and overlapping
        // now has just entered.
        bool wasInside = previousTriggerPairs.ContainsKey(key);
        if (overlapping)
        {
            triggerPairs[key] = new ColliderPair(a, b);
            events.Add(new PhysicsEvent(wasInside ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter, a, b));
            return;
        }

        // Skipped when the pair overlapped in the previous step, because RaiseExits then queues
        // the exit. A pass-through pair is not stored in the table, so it gets no second exit.
        if (!wasInside && (CrossedDuringStep(a, shapeB) || CrossedDuringStep(b, shapeA)))
        {
            // Passed right through within one step: it still entered and left.
            events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, a, b));
            events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, a, b));
        }
    }

    /// <summary>
    /// Casts a ray from the mover's previous centre to its present one against the other shape.
    /// Only the centre's path is tested, not the mover's full width, and the other shape is taken
    /// at its present pose.
    /// </summary>
    private static bool CrossedDuringStep(Collider mover, in WorldShape other)
    {
        if (!mover.IsMover)
        {
            return false;
        }

        var from = mover.PreviousCenter;
        var to = mover.WorldShapeRef().Center;
        var travel = to - from;
        float length = travel.Length();
        // Too little travel gives no usable direction, and dividing by it would blow up.
        if (length < 1e-6f)
        {
            return false;
        }

        var ray = new Ray(from, travel / length);
        return ShapeMath.Raycast(other, ray, length, out _, out _);
    }

    /// <summary>
    /// Separates two touching solids and cancels the speed at which they close. The normal points
    /// from b to a, so a is moved along it and b against it.
    /// </summary>
    private void ProcessContactPair(Collider a, Collider b, bool dynamicA, bool dynamicB)
    {
        ref readonly var shapeA = ref a.WorldShapeRef();
        ref readonly var shapeB = ref b.WorldShapeRef();
        float margin = ContactOffset;
        if (!shapeA.BoundsOverlap(shapeB, margin) || !ShapeMath.Penetrate(shapeA, shapeB, margin, out var contact))
        {
            return;
        }

        var bodyA = a.AttachedRigidbody;
        var bodyB = b.AttachedRigidbody;
        var velocityA = bodyA?.Velocity ?? Vector3.Zero;
        var velocityB = bodyB?.Velocity ?? Vector3.Zero;
        // Read before Resolve is called, so the enter event reports the speed at which they met,
        // not what is left afterwards.
        var relative = velocityA - velocityB;
        var normal = contact.Normal;

        // A collider without a dynamic body counts as infinitely heavy: its share is zero and the
        // other side takes the whole correction.
        float inverseA = dynamicA ? bodyA!.InverseMass : 0f;
        float inverseB = dynamicB ? bodyB!.InverseMass : 0f;
        float inverseSum = inverseA + inverseB;
        if (inverseSum > 0f)
        {
            // Within the margin the depth may be negative; clamping stops that from pulling the
            // bodies together, while the contact still counts.
            float depth = MathF.Max(0f, contact.Depth);
            float approach = Vector3.Dot(relative, normal);
            // A negative approach means the bodies are closing. With inverse masses 1 and 1 and an
            // approach of -4, the impulse is 2, so each changes by 2 and the closing speed becomes
            // 0, without a bounce. Bodies moving apart get no impulse.
            float impulse = approach < 0f ? -approach / inverseSum : 0f;
            if (dynamicA)
            {
                // The push is shared by inverse mass. For a depth of 0.3 and inverse masses 1 and
                // 0.5, a moves 0.2 and b moves 0.1.
                bodyA!.Resolve(normal * (depth * inverseA / inverseSum), normal * (impulse * inverseA));
            }

            if (dynamicB)
            {
                bodyB!.Resolve(-normal * (depth * inverseB / inverseSum), -normal * (impulse * inverseB));
            }
        }

        long key = PairKey(a, b);
        contactPairs[key] = new ColliderPair(a, b);
        // Only a new contact raises an event; a continuing one is just kept in the table so that
        // its end can be noticed.
        if (!previousContactPairs.ContainsKey(key))
        {
            events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a, b, contact.Point, normal, relative));
        }
    }

    private void RaiseExits(Dictionary<long, ColliderPair> previous, Dictionary<long, ColliderPair> current, PhysicsEventKind kind)
    {
        foreach (var entry in previous)
        {
            if (!current.ContainsKey(entry.Key))
            {
                var pair = entry.Value;

                // A collider that left the world (hidden or destroyed) does not report leaving.
                if (pair.A.WorldIndex >= 0 && pair.B.WorldIndex >= 0)
                {
                    // No contact data is passed, so a collision exit carries a zero point, normal
                    // and relative velocity.
                    events.Add(new PhysicsEvent(kind, pair.A, pair.B));
                }
            }
        }
    }

    private void DispatchEvents()
    {
        if (events.Count == 0)
        {
            return;
        }

        // An index loop that reads Count again each time tolerates events being added while
        // handlers run; foreach would throw.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerStay:
                case PhysicsEventKind.TriggerExit:
                    SendTrigger(e.Kind, e.A, e.B);
                    SendTrigger(e.Kind, e.B, e.A);
                    break;
                case PhysicsEventKind.CollisionEnter:
                case PhysicsEventKind.CollisionExit:
                    SendCollision(e.Kind, e.A, e.B, e.Point, e.Normal, e.RelativeVelocity);
                    // The second receiver sees the contact from the other side, so normal and
                    // relative velocity change sign while the point stays the same.
                    SendCollision(e.Kind, e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity);
                    break;
            }
        }

        events.Clear();
    }

    private static void SendTrigger(PhysicsEventKind kind, Collider receiver, Collider other)
    {
        // Checked at delivery because a handler earlier in this dispatch may have destroyed either
        // object.
        if (receiver.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        SendTriggerTo(receiver.GameObject, kind, other);
        var body = receiver.AttachedRigidbody;
        // A body on a parent object hears about its child colliders too. When both are on the same
        // object the second call is skipped, or handlers would be told twice.
        if (body != null && !ReferenceEquals(body.GameObject, receiver.GameObject))
        {
            SendTriggerTo(body.GameObject, kind, other);
        }
    }

    private static void SendTriggerTo(GameObject target, PhysicsEventKind kind, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // The state is read just before the call, so a handler disabled by an earlier one is
            // not called.
            if (components[i] is ITriggerHandler handler && components[i].IsActiveAndEnabled)
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter:
                        handler.OnTriggerEnter(other);
                        break;
                    case PhysicsEventKind.TriggerStay:
                        handler.OnTriggerStay(other);
                        break;
                    default:
                        handler.OnTriggerExit(other);
                        break;
                }
            }
        }
    }

    internal static void SendCollision(PhysicsEventKind kind, Collider receiver, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (receiver.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        // Passed by reference through both calls, so the receiver's object and its body's object
        // share one Collision.
        Collision? collision = null;
        SendCollisionTo(receiver.GameObject, kind, receiver, other, point, normal, relativeVelocity, ref collision);
        var body = receiver.AttachedRigidbody;
        if (body != null && !ReferenceEquals(body.GameObject, receiver.GameObject))
        {
            SendCollisionTo(body.GameObject, kind, receiver, other, point, normal, relativeVelocity, ref collision);
        }
    }

    private static void SendCollisionTo(GameObject target, PhysicsEventKind kind, Collider receiver, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, ref Collision? collision)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICollisionHandler handler && components[i].IsActiveAndEnabled)
            {
                // Created only when the first active handler is found, so contacts nobody listens
                // to allocate nothing.
                collision ??= new Collision(receiver, other, point, normal, relativeVelocity);
                if (kind == PhysicsEventKind.CollisionEnter)
                {
                    handler.OnCollisionEnter(collision);
                }
                else
                {
                    handler.OnCollisionExit(collision);
                }
            }
        }
    }

    private readonly record struct ColliderPair(Collider A, Collider B);
}
