using System.Numerics;

namespace Vornak.Engine;

/// <summary>Receives the start of contact between its object's body (or collider) and another collider.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Receives a collider entering a trigger: on the trigger's object (with the entering collider) and on the entering object (with the trigger).</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Receives every physics step while two colliders overlap, one of them a trigger (the step of entering included).</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>Receives the end of an overlap with a trigger, also when the other collider was disabled.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>Receives each contact of a character capsule during its <see cref="CharacterController.Move"/>, before Move returns.</summary>
public interface IControllerColliderHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}

/// <summary>The start of a contact, seen from one side.</summary>
/// <param name="Collider">The other collider.</param>
/// <param name="RelativeVelocity">This side's velocity minus the other's, at the moment of contact.</param>
/// <param name="Point">A contact point in world space.</param>
/// <param name="Normal">Contact normal, pointing from the other collider toward this side.</param>
public sealed record Collision(Collider Collider, Vector3 RelativeVelocity, Vector3 Point, Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public float RelativeSpeed => RelativeVelocity.Length();
}

/// <summary>One contact of a character capsule during a move (a value: a crowd walking leaves no garbage).</summary>
/// <param name="Point">Contact point on the touched collider, world space.</param>
/// <param name="Normal">Normal of the touched surface at the contact (on an edge: the face the capsule stands on).</param>
/// <param name="MoveDirection">Direction of the whole move (normalised offset given to Move).</param>
/// <param name="MoveLength">Length of the whole move.</param>
public readonly record struct ControllerColliderHit(CharacterController Controller, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>A ray's hit on a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Whether a query sees trigger volumes.</summary>
public enum TriggerQuery
{
    /// <summary>Only solid colliders (the default of every query).</summary>
    Ignore,
    Include,
}

/// <summary>Calls physics handlers on the components of one object, shielding the caller from their exceptions.</summary>
internal static class PhysicsDispatch
{
    public static void Send<THandler, TArg>(GameObject target, TArg argument, Action<THandler, TArg> call) where THandler : class
    {
        if (!EngineObject.Alive(target) || !target.ActiveInHierarchy) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not THandler handler || c.IsDestroyed || !c.Enabled) continue;
            try { call(handler, argument); }
            catch (Exception e) { target.Engine.Scene.ReportException(c, typeof(THandler).Name, e); }
            if (!EngineObject.Alive(target)) return;
        }
    }
}
