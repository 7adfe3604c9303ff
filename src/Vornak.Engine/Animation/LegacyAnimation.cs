namespace Vornak.Engine;

/// <summary>
/// The playback of one clip of a <see cref="LegacyAnimation"/>: time, speed, blend weight, and the mixing
/// bones the clip leaves to code. A mixing bone keeps whatever rotation and position code gives it while
/// this state plays (an aimed spine survives a running clip); its children are still animated.
/// </summary>
public sealed class LegacyAnimationState
{
    private readonly HashSet<Transform> mixingBones = new();
    private readonly Func<string, Transform, bool> acceptsBone;
    private float time;

    internal LegacyAnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        acceptsBone = (_, bone) => !mixingBones.Contains(bone);
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;

    /// <summary>Seconds played since the state started (not wrapped for loops). Setting it skips events in between.</summary>
    public float Time
    {
        get => time;
        set
        {
            time = value;
            PreviousTime = value;
        }
    }

    public float NormalizedTime
    {
        get => time / Clip.Length;
        set => Time = value * Clip.Length;
    }

    public float Speed { get; set; } = 1f;

    /// <summary>Share of the pose this state has; cross-fades move it toward its target.</summary>
    public float Weight { get; set; }

    /// <summary>True while the state is playing.</summary>
    public bool Enabled { get; internal set; }

    public IReadOnlyCollection<Transform> MixingBones => mixingBones;

    /// <summary>Leaves this bone to code while the state plays; adding the same bone again changes nothing.</summary>
    public void AddMixingBone(Transform bone)
    {
        if (EngineObject.Alive(bone)) mixingBones.Add(bone);
    }

    public bool RemoveMixingBone(Transform bone) => mixingBones.Remove(bone);

    public bool IsMixingBone(Transform bone) => mixingBones.Contains(bone);

    internal float PreviousTime { get; set; }
    internal float TargetWeight { get; set; }
    internal float FadeRate { get; set; }
    internal bool Fresh { get; set; }

    internal Func<string, Transform, bool>? BoneFilter
    {
        get
        {
            if (mixingBones.Count == 0) return null;
            mixingBones.RemoveWhere(b => b.IsDestroyed);
            return acceptsBone;
        }
    }

    /// <summary>Plays on by a frame and returns the stretch of running time it covered.</summary>
    internal (float From, float To) Advance(float deltaTime)
    {
        PreviousTime = time;
        time += deltaTime * Speed;
        var stretch = (PreviousTime, time);
        // Keep a long-looping clock small so float time stays precise; whole loops change nothing.
        if (Clip.Loop && time > 4096f * Clip.Length) time -= MathF.Floor(time / Clip.Length) * Clip.Length;
        return stretch;
    }

    internal void Start(float weight)
    {
        Enabled = true;
        Time = 0f;
        Fresh = true;
        Weight = weight;
    }

    internal void Halt()
    {
        Enabled = false;
        Time = 0f;
        Weight = 0f;
        TargetWeight = 0f;
    }

    public override string ToString() => $"{Name} ({(Enabled ? "playing" : "stopped")}, t={time:0.###})";
}

/// <summary>
/// A clip player without a state machine: code plays, cross-fades and stops named clips. The pose is
/// written in the animation phase like the <see cref="Animator"/>'s, events go to this object by name,
/// and a clip that does not loop stops at its end holding its last frame.
/// </summary>
public sealed class LegacyAnimation : Behaviour, IAnimated
{
    /// <summary>The clips this player knows, each played under its own name.</summary>
    public List<AnimationClip> Clips = new();

    /// <summary>The default clip: played on start when <see cref="PlayAutomatically"/> is set, and the current clip before any play.</summary>
    public AnimationClip? Clip;

    public bool PlayAutomatically = true;

    private List<LegacyAnimationState> states = new();
    private Dictionary<string, LegacyAnimationState> byName = new(StringComparer.Ordinal);
    private LegacyAnimationState? current;
    private BoneBinding? binding;
    private PoseBuffer pose = new();
    private List<AnimationEvent> pendingEvents = new();

    /// <summary>The clip played or cross-faded to last, else the default clip.</summary>
    public AnimationClip? CurrentClip => current?.Clip ?? Clip;

    /// <summary>The state of <see cref="CurrentClip"/>, or null when there is no clip.</summary>
    public LegacyAnimationState? CurrentState
    {
        get
        {
            Sync();
            return current ?? (Clip == null ? null : this[Clip.Name]);
        }
    }

    public LegacyAnimationState? this[string name]
    {
        get
        {
            Sync();
            return byName.GetValueOrDefault(name);
        }
    }

    public IReadOnlyList<LegacyAnimationState> States
    {
        get
        {
            Sync();
            return states;
        }
    }

    public bool IsPlaying
    {
        get
        {
            Sync();
            foreach (var s in states)
                if (s.Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => this[name]?.Enabled == true;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        if (!Clips.Contains(clip)) Clips.Add(clip);
        Sync();
        name ??= clip.Name;
        if (!byName.ContainsKey(name)) AddState(name, clip);
    }

    /// <summary>Plays a clip at full weight and stops every other; one already playing goes on from where it is.</summary>
    public bool Play(string? name = null)
    {
        var state = Resolve(name);
        if (state == null) return false;
        foreach (var s in states)
            if (!ReferenceEquals(s, state) && s.Enabled) s.Halt();
        if (!state.Enabled) state.Start(1f);
        state.Weight = 1f;
        state.TargetWeight = 1f;
        current = state;
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fadeLength"/> seconds while every other playing clip fades out and stops.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (fadeLength <= 0f) return Play(name);
        var state = Resolve(name);
        if (state == null) return false;
        float rate = 1f / fadeLength;
        foreach (var s in states)
        {
            if (ReferenceEquals(s, state) || !s.Enabled) continue;
            s.TargetWeight = 0f;
            s.FadeRate = rate;
        }
        if (!state.Enabled) state.Start(0f);
        state.TargetWeight = 1f;
        state.FadeRate = rate;
        current = state;
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the bones keep the pose they have.</summary>
    public void Stop()
    {
        foreach (var s in States) s.Halt();
    }

    public void Stop(string name) => this[name]?.Halt();

    /// <summary>Looks the bones up again by name (after a model's bones were replaced).</summary>
    public void Rebind() => binding?.Forget();

    private LegacyAnimationState? Resolve(string? name)
    {
        name ??= Clip?.Name;
        var state = name == null ? null : this[name];
        if (state == null) Engine.Log.Write($"LegacyAnimation on {Name}: no clip \"{name}\".");
        return state;
    }

    /// <summary>Clips added to the list directly get their state here.</summary>
    private void Sync()
    {
        if (Clip != null && !Clips.Contains(Clip)) Clips.Insert(0, Clip);
        if (Clips.Count == states.Count) return;
        foreach (var clip in Clips)
            if (clip != null && !byName.ContainsKey(clip.Name)) AddState(clip.Name, clip);
    }

    private void AddState(string name, AnimationClip clip)
    {
        var state = new LegacyAnimationState(name, clip);
        states.Add(state);
        byName[name] = state;
    }

    protected override void OnEnable()
    {
        binding ??= new BoneBinding(Transform);
        AnimationSystem.For(Engine).Register(this);
    }

    protected override void OnDisable() => AnimationSystem.For(Engine).Unregister(this);

    protected override void Start()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying) Play(Clip.Name);
    }

    protected override void OnCloned()
    {
        states = new List<LegacyAnimationState>();
        byName = new Dictionary<string, LegacyAnimationState>(StringComparer.Ordinal);
        current = null;
        binding = null;
        pose = new PoseBuffer();
        pendingEvents = new List<AnimationEvent>();
    }

    void IAnimated.Animate(float deltaTime)
    {
        Sync();
        binding ??= new BoneBinding(Transform);
        int frame = Time.FrameCount;
        pose.Clear();
        pendingEvents.Clear();
        foreach (var s in states)
        {
            if (!s.Enabled) continue;
            if (s.Weight != s.TargetWeight) s.Weight = MathX.MoveTowards(s.Weight, s.TargetWeight, s.FadeRate * deltaTime);
            if (s.Weight <= 0f && s.TargetWeight <= 0f)
            {
                s.Halt();
                continue;
            }
            var (from, to) = s.Advance(deltaTime);
            ClipEvents.Collect(s.Clip, from, to, s.Fresh, pendingEvents);
            s.Fresh = false;
            pose.AddClip(s.Clip, s.Clip.LocalTime(to), s.Weight, binding, frame, s.BoneFilter);
            if (!s.Clip.Loop && to >= s.Clip.Length) s.Halt();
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
}
