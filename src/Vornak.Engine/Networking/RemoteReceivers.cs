using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Vornak.Engine.Networking;

/// <summary>One method marked <see cref="RemoteCallAttribute"/>: its name, argument types and sender rule.</summary>
internal sealed class RemoteReceiver(MethodInfo method, ArgType[] signature, bool wantsInfo, SenderRule rule, StateForm[]? stateForms = null, bool heldState = false, bool takesState = false)
{
    private Action<object, object?[], RemoteCallInfo>? invoker;

    public MethodInfo Method { get; } = method;
    public ArgType[] Signature { get; } = signature;
    public bool WantsInfo { get; } = wantsInfo;
    public SenderRule Rule { get; } = rule;

    /// <summary>Per argument, how a state call carries and blends it; none at all when every argument takes the plain form.</summary>
    public StateForm[]? StateForms { get; } = stateForms;

    /// <summary>Marked <see cref="HeldStateAttribute"/>: as state, it goes reliably when it changes and stays applied.</summary>
    public bool HeldState { get; } = heldState;

    /// <summary>Marked <see cref="StateCallAttribute"/> (or held state): it may arrive as state and run every frame.</summary>
    public bool TakesState { get; } = takesState || heldState;

    public bool Matches(ArgType[] types) => Signature.AsSpan().SequenceEqual(types);

    /// <summary>Calls the method on a component; compiled on first use, since calls arrive every frame.</summary>
    public void Invoke(object component, object?[] args, RemoteCallInfo info) => (invoker ??= Compile())(component, args, info);

    private Action<object, object?[], RemoteCallInfo> Compile()
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var info = Expression.Parameter(typeof(RemoteCallInfo), "info");
        var parameters = Method.GetParameters();
        var values = new List<Expression>();
        for (int i = 0; i < Signature.Length; i++)
            values.Add(Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), parameters[i].ParameterType));
        if (WantsInfo) values.Add(info);
        var call = Expression.Call(Expression.Convert(target, Method.DeclaringType!), Method, values);
        return Expression.Lambda<Action<object, object?[], RemoteCallInfo>>(call, target, args, info).Compile();
    }

    public string Describe() => $"{Method.DeclaringType?.Name}.{Method.Name}({string.Join(", ", Signature)})";
}

/// <summary>
/// How a state call carries one argument: a number that wraps round at <see cref="WrapPeriod"/> blends the short
/// way; one with a <see cref="Step"/> travels as a whole count of steps. Zero means plain.
/// </summary>
internal readonly record struct StateForm(float WrapPeriod, float Step)
{
    public static StateForm Of(ParameterInfo parameter, ArgType type)
    {
        float period = type == ArgType.Float && parameter.GetCustomAttribute<WrapsAtAttribute>() is { } wraps && IsSize(wraps.Period) ? wraps.Period : 0f;
        float step = type is ArgType.Float or ArgType.Vector && parameter.GetCustomAttribute<QuantisedAttribute>() is { } quantised && IsSize(quantised.Step) ? quantised.Step : 0f;
        return new StateForm(period, step);
    }

    private static bool IsSize(float value) => value > 0f && float.IsFinite(value);
}

/// <summary>The remote-call receivers of each component type, found by reflection once per type.</summary>
internal static class RemoteReceivers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, RemoteReceiver[]>> cache = new();

    public static RemoteReceiver[] For(Type type, string name)
        => cache.GetOrAdd(type, Scan).TryGetValue(name, out var found) ? found : Array.Empty<RemoteReceiver>();

    public static ArgType? TypeOf(Type type)
    {
        if (type == typeof(int)) return ArgType.Int;
        if (type == typeof(float)) return ArgType.Float;
        if (type == typeof(bool)) return ArgType.Bool;
        if (type == typeof(string)) return ArgType.Text;
        if (type == typeof(Vector3)) return ArgType.Vector;
        if (type == typeof(Quaternion)) return ArgType.Rotation;
        if (type == typeof(Vector3[])) return ArgType.VectorArray;
        if (type == typeof(NetworkPeer)) return ArgType.Peer;
        return null;
    }

    private static Dictionary<string, RemoteReceiver[]> Scan(Type type)
    {
        var byName = new Dictionary<string, List<RemoteReceiver>>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var mark = method.GetCustomAttribute<RemoteCallAttribute>(inherit: true);
                if (mark == null || method.IsGenericMethodDefinition) continue;
                var receiver = Describe(method, mark.Rule);
                if (receiver == null) continue;
                if (!byName.TryGetValue(method.Name, out var list)) byName[method.Name] = list = new List<RemoteReceiver>();
                // An override seen first (most derived type) hides the base method with the same signature.
                if (list.Any(r => r.Matches(receiver.Signature))) continue;
                list.Add(receiver);
            }
        }
        return byName.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    private static RemoteReceiver? Describe(MethodInfo method, SenderRule rule)
    {
        var parameters = method.GetParameters();
        bool wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(RemoteCallInfo);
        int count = wantsInfo ? parameters.Length - 1 : parameters.Length;
        var signature = new ArgType[count];
        StateForm[]? forms = null;
        for (int i = 0; i < count; i++)
        {
            var argType = TypeOf(parameters[i].ParameterType);
            if (argType == null) return null;
            signature[i] = argType.Value;
            var form = StateForm.Of(parameters[i], argType.Value);
            if (form != default) (forms ??= new StateForm[count])[i] = form;
        }
        return new RemoteReceiver(method, signature, wantsInfo, rule, forms, method.GetCustomAttribute<HeldStateAttribute>(inherit: true) != null,
            method.GetCustomAttribute<StateCallAttribute>(inherit: true) != null);
    }
}
