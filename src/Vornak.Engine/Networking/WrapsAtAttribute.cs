namespace Vornak.Engine.Networking;

/// <summary>
/// Marks a float argument of a remote-call receiver whose value wraps round at <see cref="Period"/> (a time
/// of day from 0 to 1, an angle in degrees): a state call's value moves the short way round between ticks,
/// so a clock passing midnight does not sweep back through the whole day.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter, AllowMultiple = false)]
public sealed class WrapsAtAttribute(float period) : Attribute
{
    public float Period { get; } = period;
}
