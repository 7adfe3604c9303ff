/*
 * After a delay, Update polls the speed of one body that stands for the whole ragdoll. Once that
 * body is slow enough, Freeze walks the entire hierarchy and the component destroys itself, so
 * this happens only once.
 */
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>Freezes a dead replacement's ragdoll once it has come to rest, so piles of bodies cost nothing.</summary>
public sealed class RagdollReplace : Behaviour
{
    public float DisableDelay = 5f;
    public GameObject? RootRagdoll;
    private float timeTemp;

    protected override void Start()
    {
        timeTemp = Time.Now;
        if (RootRagdoll == null) RootRagdoll = FindRootBody(Transform);
    }

    /// <summary>
    /// Depth-first search below the parent, which is not itself tested; gives null when no
    /// descendant has a Rigidbody.
    /// </summary>
    private static GameObject? FindRootBody(Transform parent)
    {
        foreach (var child in parent.Children)
        {
            if (child.GameObject.GetComponent<Rigidbody>() != null) return child.GameObject;
            var inner = FindRootBody(child);
            if (inner != null) return inner;
        }
        return null;
    }

    protected override void Update()
    {
        if (Time.Now < timeTemp + DisableDelay) return;
        var body = RootRagdoll == null ? null : RootRagdoll.GetComponent<Rigidbody>();
        // Compares squared speed, so the threshold is 0.1 units per second; with no body to watch,
        // freezing goes ahead after the delay.
        if (body != null && body.Velocity.LengthSquared() > 0.01f) return;
        Freeze(GameObject);
        Scene.Destroy(this);
    }

    private void Freeze(GameObject node)
    {
        // Bodies become kinematic because, without their colliders, they would otherwise fall
        // through the ground.
        foreach (var body in node.GetComponents<Rigidbody>()) body.IsKinematic = true;
        foreach (var collider in node.GetComponents<Collider>()) Scene.Destroy(collider);
        foreach (var child in node.Transform.Children) Freeze(child.GameObject);
    }

    protected override void FixedUpdate() { }
}
