/*
 * Checks the geometry and the hierarchy of transforms: how a child's world pose follows from its
 * parent, what reparenting preserves, and in what order component searches walk the tree. Poses
 * are compared through Near, since rotation leaves small rounding errors, while hierarchy results
 * are compared by reference.
 */
using System.Numerics;
using Vornak.Engine;

namespace Vornak.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A NaN position fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_combines_parent_translation_rotation_and_scale()
    {
        using var engine = TestEngine.Create();
        var parent = engine.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = engine.Scene.CreateObject("child", parent.Transform);
        // Scale comes first, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2),
        // turns to (2, 0, 0) and moves by (10, 0, 0) to (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw +90 turns forward (+z) to the right (+x).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Forward stays a unit vector; the parent's scale of 2 must not stretch it.
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(child.Transform.Position, parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_child_lookup_is_by_direct_name()
    {
        using var engine = TestEngine.Create();
        var seat = engine.Scene.CreateObject("seat");
        seat.Transform.Position = new Vector3(5, 1, 5);
        seat.Transform.Rotation = Rotations.Euler(0, 45, 0);
        var rider = engine.Scene.CreateObject("rider");
        rider.Transform.Position = new Vector3(5, 2, 6);

        // The local pose has to be recalculated against the rotated seat, or the rider would jump
        // to another place.
        rider.Transform.SetParent(seat.Transform);
        Near(new Vector3(5, 2, 6), rider.Transform.Position);
        Assert.Same(rider.Transform, seat.Transform.Find("rider"));
        Assert.Same(seat.Transform, rider.Transform.Root);

        // Moving the parent afterwards proves that the link is real: the rider goes from x = 5 to
        // x = 6 with it.
        seat.Transform.Position += new Vector3(1, 0, 0);
        Near(new Vector3(6, 2, 6), rider.Transform.Position);

        // A null parent makes the rider a root again, and it must stay where the seat had carried
        // it.
        rider.Transform.SetParent(null);
        Near(new Vector3(6, 2, 6), rider.Transform.Position);
        Assert.Null(seat.Transform.Find("rider"));
        Assert.Same(rider.Transform, rider.Transform.Root);
    }

    [Fact]
    public void Component_lookups_search_self_children_in_order_and_ancestors()
    {
        using var engine = TestEngine.Create();
        var root = engine.Scene.CreateObject("root");
        var a = engine.Scene.CreateObject("a", root.Transform);
        var b = engine.Scene.CreateObject("b", root.Transform);
        // Sits two levels down under a, while the other marker is one level down on b. Finding
        // this one first shows that the search finishes a's branch before it goes on to b.
        var inA = engine.Scene.CreateObject("inA", a.Transform).AddComponent<Marker>();
        var onB = b.AddComponent<Marker>();
        var onRoot = root.AddComponent<Other>();

        Assert.Same(inA, root.GetComponentInChildren<Marker>());
        Assert.Equal(new[] { inA, onB }, root.GetComponentsInChildren<Marker>());
        // The search climbs past a, which has no such component, up to the root.
        Assert.Same(onRoot, inA.GetComponentInParent<Other>());
        // inA itself was not switched off; it is skipped because its parent is inactive, unless
        // the caller asks for inactive ones.
        a.SetActive(false);
        Assert.Same(onB, root.GetComponentInChildren<Marker>());
        Assert.Same(inA, root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    private sealed class Marker : Component { }
    private sealed class Other : Component { }
}
