using System.Collections.Concurrent;
using System.Reflection;

namespace Vornak.Engine;

/// <summary>
/// Calls methods by name on the components of an object, synchronously and in component order.
/// A receiver takes either the message's argument or nothing; objects without a receiver ignore the message.
/// </summary>
public sealed class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Arg), MethodInfo?> cache = new();
    private readonly Engine engine;

    internal MessageDispatcher(Engine engine) => this.engine = engine;

    public void Send(GameObject target, string method, object? argument = null)
    {
        if (!EngineObject.Alive(target) || !target.ActiveInHierarchy) return;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            Call(component, method, argument);
        }
    }

    public void Broadcast(GameObject target, string method, object? argument = null)
    {
        if (!EngineObject.Alive(target) || !target.ActiveInHierarchy) return;
        Send(target, method, argument);
        foreach (var child in target.Transform.Children.ToArray())
            Broadcast(child.GameObject, method, argument);
    }

    /// <summary>Calls the named method on one component; returns false when it has no such receiver.</summary>
    public bool Call(Component component, string method, object? argument = null)
    {
        var receiver = Resolve(component.GetType(), method, argument?.GetType());
        if (receiver == null) return false;
        try
        {
            receiver.Invoke(component, receiver.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            engine.Scene.ReportException(component, method, e.InnerException);
        }
        return true;
    }

    /// <summary>True when the component's type has a method of that name taking nothing.</summary>
    public static bool HasReceiver(Type type, string method) => Resolve(type, method, null) != null;

    internal static MethodInfo? Resolve(Type type, string name, Type? argumentType)
        => cache.GetOrAdd((type, name, argumentType), static key => Find(key.Type, key.Name, key.Arg));

    private static MethodInfo? Find(Type type, string name, Type? argumentType)
    {
        MethodInfo? withoutArgument = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var parameters = m.GetParameters();
                if (parameters.Length == 1 && Accepts(parameters[0].ParameterType, argumentType)) return m;
                if (parameters.Length == 0) withoutArgument ??= m;
            }
        }
        return withoutArgument;
    }

    private static bool Accepts(Type parameter, Type? argument)
        => argument == null
            ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null
            : parameter.IsAssignableFrom(argument);
}
