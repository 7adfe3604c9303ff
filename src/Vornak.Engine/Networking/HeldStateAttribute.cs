namespace Vornak.Engine.Networking;

/// <summary>
/// Marks a remote-call receiver whose state holds until it changes (what a character wears, a name): sent as
/// a state call, its value goes to each peer reliably when it changes and is never repeated while it stays,
/// and the receivers keep running it with the latest value for as long as the view exists.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class HeldStateAttribute : Attribute;
