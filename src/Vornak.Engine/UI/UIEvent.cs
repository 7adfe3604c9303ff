namespace Vornak.Engine.UI;

/// <summary>What a persistent call passes to its method.</summary>
public enum CallArgument
{
    /// <summary>The event's own value (the field, the slider value); methods without a parameter are called without it.</summary>
    EventValue,

    /// <summary>The value stored with the call (an index, a name, another element).</summary>
    Fixed,

    None,
}

/// <summary>
/// A call a scene sets up on a control: a method of a target component, by name, through the engine's message
/// dispatcher. Copies of a template keep their calls, retargeted to the copy when the target is inside it.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? Target;
    public string Method = "";
    public CallArgument Argument;
    public object? FixedValue;
}

/// <summary>
/// The shared half of control events: the persistent calls, set per scene, then the code listeners. Code
/// listeners belong to the object they were added to and are not copied with templates. A failing call does not
/// stop the others; failures are logged.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    public List<PersistentCall> Calls = new();

    public int PersistentCallCount => Calls.Count;

    public PersistentCall AddCall(Component target, string method)
    {
        var call = new PersistentCall { Target = target, Method = method };
        Calls.Add(call);
        return call;
    }

    public PersistentCall AddCall(Component target, string method, object? fixedValue)
    {
        var call = new PersistentCall { Target = target, Method = method, Argument = CallArgument.Fixed, FixedValue = fixedValue };
        Calls.Add(call);
        return call;
    }

    protected void InvokeCalls(object? value, Engine? engine)
    {
        foreach (var call in Calls.ToArray())
        {
            var target = call.Target;
            if (!EngineObject.Alive(target) || string.IsNullOrEmpty(call.Method))
            {
                engine?.Log.Write($"UI: a call to \"{call.Method}\" has no live target; skipped.");
                continue;
            }
            object? argument = call.Argument switch
            {
                CallArgument.Fixed => call.FixedValue,
                CallArgument.EventValue => value,
                _ => null,
            };
            if (!target.Engine.Messages.Call(target, call.Method, argument))
                target.Engine.Log.Write($"UI: {target.GetType().Name} on {target.GameObject.Name} has no method \"{call.Method}\" for this call.");
        }
    }

    protected static void RunListeners<TDelegate>(List<TDelegate> listeners, Action<TDelegate> run, Engine? engine) where TDelegate : Delegate
    {
        foreach (var listener in listeners.ToArray())
        {
            try { run(listener); }
            catch (Exception e)
            {
                if (engine == null) throw;
                engine.Log.Write($"UI: exception in an event listener: {e}");
                engine.Log.CountException();
            }
        }
    }
}

/// <summary>An event without a value (a button's click).</summary>
[Serializable]
public sealed class UIEvent : UIEventBase
{
    private List<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Fresh listener list for a copy, which must not call the original's code listeners.</summary>
    internal void ForgetListeners() => listeners = new List<Action>();

    /// <summary>Runs the persistent calls, then the listeners; with an engine, failures are logged instead of thrown.</summary>
    public void Invoke(Engine? engine = null)
    {
        InvokeCalls(null, engine);
        RunListeners(listeners, l => l(), engine);
    }
}

/// <summary>An event with a value: the field of an input field, a slider's new value.</summary>
[Serializable]
public sealed class UIEvent<T> : UIEventBase
{
    private List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    internal void ForgetListeners() => listeners = new List<Action<T>>();

    public void Invoke(T value, Engine? engine = null)
    {
        InvokeCalls(value, engine);
        RunListeners(listeners, l => l(value), engine);
    }
}
