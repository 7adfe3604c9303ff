/*
 * Turns trigger overlaps into enter, stay and exit calls in each physics step, after the world has
 * stepped and dynamic bodies are written back. UpdateTriggers has CollectOverlaps gather the
 * colliders now touching each trigger, compares them with the last step's set in triggerStates and
 * queues the results. Deliver runs handlers only once all triggers are compared, so no handler can
 * change the trigger list in mid-scan.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Vornak.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// An entry is made on a trigger's first pass and dropped by RemoveCollider, so a rebuilt
    /// trigger starts empty and enters its overlaps again.
    /// </summary>
    private readonly Dictionary<Collider, TriggerState> triggerStates = new();
    private readonly List<(Collider Trigger, Collider Other, TriggerPhase Phase)> triggerEvents = new();
    private readonly List<(Collider Trigger, Collider Other, TriggerPhase Phase)> deliveredEvents = new();

    private enum TriggerPhase { Enter, Stay, Exit }

    /// <summary>Colliders overlapping one trigger, this step and the last.</summary>
    private sealed class TriggerState
    {
        public HashSet<Collider> Inside = new();
        public HashSet<Collider> Next = new();
    }

    /// <summary>
    /// Finds what overlaps each trigger and reports enter, stay (every step, the entering one included) and exit.
    /// As with contacts, two colliders that never move (neither on a body nor a character capsule) are not reported.
    /// </summary>
    private void UpdateTriggers()
    {
        triggerEvents.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (!triggerStates.TryGetValue(trigger, out var state))
                triggerStates[trigger] = state = new TriggerState();
            state.Next.Clear();
            // All shapes of a trigger fill one set, so a collider touching several of them counts
            // once.
            foreach (var shape in trigger.Shapes) CollectOverlaps(trigger, shape, state.Next);

            // With A and B inside last step and B and C now, this queues enter C, stay B and C,
            // exit A. The swap then keeps the new set for comparison and leaves the old one to be
            // cleared and refilled.
            foreach (var other in state.Next)
                if (!state.Inside.Contains(other)) triggerEvents.Add((trigger, other, TriggerPhase.Enter));
            foreach (var other in state.Next) triggerEvents.Add((trigger, other, TriggerPhase.Stay));
            foreach (var other in state.Inside)
                if (!state.Next.Contains(other)) triggerEvents.Add((trigger, other, TriggerPhase.Exit));
            (state.Inside, state.Next) = (state.Next, state.Inside);
        }
        if (triggerEvents.Count == 0) return;
        // A handler may add or remove triggers: the events are delivered from a copy (kept, as a trigger on a body
        // that rests on the ground reports every step).
        deliveredEvents.Clear();
        deliveredEvents.AddRange(triggerEvents);
        triggerEvents.Clear();
        foreach (var (trigger, other, phase) in deliveredEvents)
        {
            Deliver(trigger.EventTarget, other, phase);
            Deliver(other.EventTarget, trigger, phase);
        }
        deliveredEvents.Clear();
    }

    private static void Deliver(GameObject target, Collider argument, TriggerPhase phase)
    {
        // Checked on every call, since a handler run earlier in the batch may have destroyed the
        // collider.
        if (!EngineObject.Alive(argument)) return;
        switch (phase)
        {
            case TriggerPhase.Enter:
                PhysicsDispatch.Send<ITriggerEnterHandler, Collider>(target, argument, static (h, c) => h.OnTriggerEnter(c));
                break;
            case TriggerPhase.Stay:
                PhysicsDispatch.Send<ITriggerStayHandler, Collider>(target, argument, static (h, c) => h.OnTriggerStay(c));
                break;
            default:
                PhysicsDispatch.Send<ITriggerExitHandler, Collider>(target, argument, static (h, c) => h.OnTriggerExit(c));
                break;
        }
    }

    private void CollectOverlaps(Collider trigger, RigidBodyShape triggerShape, HashSet<Collider> into)
    {
        if (triggerShape.RigidBody is not { } triggerBody) return;
        candidates.Clear();
        var box = triggerShape.WorldBoundingBox;
        // The tree compares boxes only, so a candidate may still miss the trigger; the shape tests
        // below decide.
        World.DynamicTree.Query(candidates, box);
        var orientationA = triggerBody.Orientation;
        var positionA = triggerBody.Position;
        foreach (var proxy in candidates)
        {
            // Triggers do not report each other, nor a trigger its own shapes.
            if (proxy is not IColliderShape { Owner: var other } || ReferenceEquals(other, trigger) || other.IsTrigger) continue;
            if (!trigger.IsMoving && !other.IsMoving) continue;
            // Another pair of shapes already proved this overlap, so the costlier test is skipped.
            if (into.Contains(other)) continue;
            if (proxy is TerrainChunk chunk)
            {
                if (ChunkOverlaps(chunk, triggerShape, orientationA, positionA, box)) into.Add(other);
                continue;
            }
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            var orientationB = body.Orientation;
            var positionB = body.Position;
            if (NarrowPhase.Overlap(triggerShape, shape, orientationA, orientationB, positionA, positionB)) into.Add(other);
        }
        candidates.Clear();
    }
}
