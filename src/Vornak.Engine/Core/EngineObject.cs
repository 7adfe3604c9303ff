using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vornak.Engine;

/// <summary>
/// Base of everything that lives in a scene. Once destroyed, a reference compares equal to null and
/// converts to false, so code that kept a reference can test it the same way it tests a missing one.
/// The null-conditional operators (<c>?.</c>, <c>??</c>) bypass this: test with <c>== null</c> or <see cref="Alive"/>.
/// </summary>
public abstract class EngineObject
{
    private bool destroyed;

    protected EngineObject(int instanceId, string name)
    {
        InstanceId = instanceId;
        Name = name;
    }

    /// <summary>Signed number unique per object within one engine instance.</summary>
    public int InstanceId { get; internal set; }

    public string Name { get; set; }

    public bool IsDestroyed => destroyed;

    internal void MarkDestroyed() => destroyed = true;

    public static bool Alive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = !Alive(a);
        bool bNone = !Alive(b);
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => Alive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
