namespace Vornak.Engine;

/// <summary>Where a layer of an animator is: its state, how far it has played and how it plays.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on the bones under its object: parameters written by behaviour
/// code choose states through the controller's transitions, and each frame the states' clips are sampled
/// and written to the bones in the animation phase (after Update, before LateUpdate). Bones the clips do
/// not name are left to code. Events of the playing clips are sent to this object by name once the
/// frame's pose is written. A disabled animator keeps its state and leaves the bones alone.
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    private sealed class Playback(AnimatorState state, float time)
    {
        public readonly AnimatorState State = state;
        public float Time = time;
        public float PreviousTime = time;
        public bool Fresh = true;
        public float NormalizedTime => Time / State.Length;
        public float PreviousNormalizedTime => PreviousTime / State.Length;
    }

    private sealed class LayerRun(AnimatorLayer layer)
    {
        public readonly AnimatorLayer Layer = layer;
        public readonly Func<string, Transform, bool>? Accepts = layer.BoneMask is { } mask ? (name, _) => mask.Contains(name) : null;
        public Playback? Current;
        public Playback? Next;
        public float BlendElapsed;
        public float BlendDuration;
    }

    /// <summary>The state machine to run; changing it starts the new one from its default states.</summary>
    public AnimatorController? Controller;

    /// <summary>Playback rate of every layer (0 freezes the pose in place, transitions included).</summary>
    public float Speed = 1f;

    // Parameter values survive template copies; everything below them is run-time state rebuilt on demand.
    private Dictionary<string, float> values = new(StringComparer.Ordinal);
    private AnimatorController? running;
    private LayerRun[] layers = Array.Empty<LayerRun>();
    private BoneBinding? binding;
    private PoseBuffer pose = new();
    private PoseBuffer layerPose = new();
    private List<AnimationEvent> pendingEvents = new();
    private HashSet<string>? warned;

    public int LayerCount => Controller?.Layers.Count ?? 0;

    // ---- parameters ----------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires (consuming it) or it is reset.</summary>
    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);

    /// <summary>A bool's value, or whether a trigger is still set.</summary>
    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0f;

    public bool HasParameter(string name) => Controller?.FindParameter(name) != null;

    private void Write(string name, AnimatorParameterType type, float value)
    {
        var parameter = Parameter(name, type);
        if (parameter != null) values[name] = value;
    }

    private float Read(string name, AnimatorParameterType type)
    {
        var parameter = Parameter(name, type);
        if (parameter == null) return 0f;
        return values.TryGetValue(name, out float v) ? v : parameter.DefaultValue;
    }

    private AnimatorParameter? Parameter(string name, AnimatorParameterType type)
    {
        if (Controller == null)
        {
            WarnOnce("", $"Animator on {Name} has no controller; parameter \"{name}\" ignored.");
            return null;
        }
        var parameter = Controller.FindParameter(name);
        if (parameter == null)
        {
            WarnOnce(name, $"Animator on {Name}: controller {Controller.Name} has no parameter \"{name}\".");
            return null;
        }
        bool fits = parameter.Type == type || (type == AnimatorParameterType.Bool && parameter.Type == AnimatorParameterType.Trigger);
        if (!fits)
        {
            WarnOnce(name, $"Animator on {Name}: parameter \"{name}\" is {parameter.Type}, not {type}.");
            return null;
        }
        return parameter;
    }

    /// <summary>Behaviour code writes parameters every frame, so a mistake is logged once, not once a frame.</summary>
    private void WarnOnce(string key, string line)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) Engine.Log.Write(line);
    }

    // ---- states --------------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var run = Run(layer);
        return run?.Current == null ? default : Info(run.Current);
    }

    /// <summary>The state being blended to, or an empty info outside a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        var run = Run(layer);
        return run?.Next == null ? default : Info(run.Next);
    }

    public bool IsInTransition(int layer = 0) => Run(layer)?.Next != null;

    /// <summary>Switches a layer to a state at once (the first layer that has it when none is named).</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var (run, state) = FindState(stateName, layer);
        if (run == null || state == null) return false;
        run.Current = new Playback(state, normalizedTime * state.Length);
        run.Next = null;
        return true;
    }

    /// <summary>Blends a layer to a state over <paramref name="duration"/> seconds of animator time.</summary>
    public bool CrossFade(string stateName, float duration, int layer = -1)
    {
        var (run, state) = FindState(stateName, layer);
        if (run == null || state == null) return false;
        Begin(run, state, duration);
        return true;
    }

    /// <summary>Looks the bones up again by name (after a model's bones were replaced).</summary>
    public void Rebind() => binding?.Forget();

    private (LayerRun?, AnimatorState?) FindState(string stateName, int layer)
    {
        EnsureRunning();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = layers[i].Layer.FindState(stateName);
            if (state != null) return (layers[i], state);
        }
        Engine.Log.Write($"Animator on {Name}: no state \"{stateName}\".");
        return (null, null);
    }

    private LayerRun? Run(int layer)
    {
        EnsureRunning();
        return layer >= 0 && layer < layers.Length ? layers[layer] : null;
    }

    private static AnimatorStateInfo Info(Playback p)
        => new(p.State.Name, p.NormalizedTime, p.State.Length, p.State.Loop, p.State.Speed);

    private void EnsureRunning()
    {
        if (ReferenceEquals(running, Controller)) return;
        running = Controller;
        binding ??= new BoneBinding(Transform);
        if (running == null)
        {
            layers = Array.Empty<LayerRun>();
            return;
        }
        layers = new LayerRun[running.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var layer = running.Layers[i];
            layers[i] = new LayerRun(layer) { Current = layer.DefaultState == null ? null : new Playback(layer.DefaultState, 0f) };
        }
    }

    // ---- the frame -----------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        binding ??= new BoneBinding(Transform);
        AnimationSystem.For(Engine).Register(this);
    }

    protected override void OnDisable() => AnimationSystem.For(Engine).Unregister(this);

    protected override void OnCloned()
    {
        values = new Dictionary<string, float>(values, StringComparer.Ordinal);
        running = null;
        layers = Array.Empty<LayerRun>();
        binding = null;
        pose = new PoseBuffer();
        layerPose = new PoseBuffer();
        pendingEvents = new List<AnimationEvent>();
        warned = null;
    }

    void IAnimated.Animate(float deltaTime)
    {
        if (Controller == null) return;
        EnsureRunning();
        float dt = deltaTime * Speed;
        pendingEvents.Clear();
        foreach (var run in layers) Step(run, dt);

        int frame = Time.FrameCount;
        pose.Clear();
        for (int i = 0; i < layers.Length; i++)
        {
            if (i == 0)
            {
                Sample(layers[i], pose, frame);
                continue;
            }
            layerPose.Clear();
            Sample(layers[i], layerPose, frame);
            layerPose.OverlayOnto(pose, layers[i].Layer.Weight);
        }
        pose.Apply();

        if (pendingEvents.Count == 0) return;
        var due = pendingEvents.ToArray();
        pendingEvents.Clear();
        foreach (var e in due)
        {
            if (!IsActiveAndEnabled) break;
            Engine.Messages.Send(GameObject, e.Method, e.Argument);
        }
    }

    private void Step(LayerRun run, float dt)
    {
        if (run.Current == null) return;
        Advance(run.Current, dt);
        if (run.Next != null)
        {
            Advance(run.Next, dt);
            run.BlendElapsed += MathF.Abs(dt);
            if (run.BlendElapsed < run.BlendDuration) return;
            run.Current = run.Next;
            run.Next = null;
        }
        TryTransitions(run);
    }

    private void Advance(Playback p, float dt)
    {
        p.PreviousTime = p.Time;
        p.Time += dt * p.State.Speed;
        if (p.State.Clip is { } clip) ClipEvents.Collect(clip, p.PreviousTime, p.Time, p.Fresh, pendingEvents);
        p.Fresh = false;
        // Keep a long-looping state's clock small so float time stays precise; whole loops change nothing.
        if (p.State.Loop && p.Time > 4096f * p.State.Length)
        {
            float shift = MathF.Floor(p.Time / p.State.Length) * p.State.Length;
            p.Time -= shift;
            p.PreviousTime -= shift;
        }
    }

    private void TryTransitions(LayerRun run)
    {
        var current = run.Current!;
        foreach (var t in run.Layer.AnyStateTransitions)
        {
            if (ReferenceEquals(t.Destination, current.State) && !t.CanTransitionToSelf) continue;
            if (Holds(t, current)) { Fire(run, t); return; }
        }
        foreach (var t in current.State.Transitions)
            if (Holds(t, current)) { Fire(run, t); return; }
    }

    private bool Holds(AnimatorTransition t, Playback from)
    {
        if (t.HasExitTime && !PastExitTime(t.ExitTime, from)) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private static bool PastExitTime(float exitTime, Playback p)
    {
        float now = p.NormalizedTime;
        if (exitTime >= 1f || !p.State.Loop) return now >= exitTime;
        // Below one the exit point recurs every loop: reached this loop, or a loop ended since the last frame.
        return now - MathF.Floor(now) >= exitTime || MathF.Floor(now) > MathF.Floor(p.PreviousNormalizedTime);
    }

    private bool Holds(AnimatorCondition c)
    {
        var parameter = running!.FindParameter(c.Parameter);
        if (parameter == null) return false;
        float v = values.TryGetValue(c.Parameter, out float set) ? set : parameter.DefaultValue;
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void Fire(LayerRun run, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.If && running!.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger)
                values[c.Parameter] = 0f;
        Begin(run, t.Destination, t.Duration);
    }

    private static void Begin(LayerRun run, AnimatorState state, float duration)
    {
        var next = new Playback(state, 0f);
        if (duration <= 0f || run.Current == null)
        {
            run.Current = next;
            run.Next = null;
            return;
        }
        run.Next = next;
        run.BlendElapsed = 0f;
        run.BlendDuration = duration;
    }

    private void Sample(LayerRun run, PoseBuffer into, int frame)
    {
        if (run.Current == null) return;
        float w = run.Next == null ? 0f : MathX.Clamp01(run.BlendElapsed / run.BlendDuration);
        Sample(run.Current, 1f - w, run, into, frame);
        if (run.Next != null) Sample(run.Next, w, run, into, frame);
    }

    private void Sample(Playback p, float weight, LayerRun run, PoseBuffer into, int frame)
    {
        if (p.State.Clip is not { } clip) return;
        into.AddClip(clip, clip.LocalTime(p.Time), weight, binding!, frame, run.Accepts);
    }
}
