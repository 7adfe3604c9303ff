namespace Vornak.Engine.Networking;

/// <summary>
/// Marks a float or vector argument of a remote-call receiver that a state call may carry in whole steps of
/// <see cref="Step"/> (a position to the centimetre): each number goes as a small whole count rather than
/// four bytes. Ordinary calls carry the argument in full.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter, AllowMultiple = false)]
public sealed class QuantisedAttribute(float step) : Attribute
{
    public float Step { get; } = step;
}
