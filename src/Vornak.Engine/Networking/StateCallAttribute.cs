namespace Vornak.Engine.Networking;

/// <summary>
/// Marks a remote-call receiver that takes state calls (<see cref="NetworkView.StateCall"/>): a value said every
/// frame, of which each network tick carries the latest and every receiving frame runs again. Other receivers take
/// only ordinary calls, so a one-off call (a shot, a request) can never be made to run frame after frame; a state
/// call for one is not sent as state and, arriving as state, is dropped. <see cref="HeldStateAttribute"/> implies it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StateCallAttribute : Attribute;
