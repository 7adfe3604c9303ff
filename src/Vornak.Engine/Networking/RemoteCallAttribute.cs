namespace Vornak.Engine.Networking;

/// <summary>
/// Marks a component method as a receiver of the remote call of the same name. Its parameters are the
/// call's arguments (int, float, bool, string, Vector3, Quaternion, Vector3[], NetworkPeer), optionally
/// followed by a <see cref="RemoteCallInfo"/>. Calls reach every component of the view's object whose
/// receiver has that name and exactly those argument types.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute(SenderRule rule = SenderRule.Open) : Attribute
{
    public SenderRule Rule { get; } = rule;
}
