/*
 * Keeps a table of voices keyed by the handles the backend returns, and recomputes each one's
 * settings once a frame. Starting a sound works out its settings first, passes them to the backend
 * and stores the voice under the returned handle. After each update the backend is ticked,
 * finished voices are dropped and the rest get fresh settings. Table and backend must change
 * together, since a handle has meaning only to the backend that issued it.
 */
using System.Numerics;

namespace Vornak.Engine.Audio;

/// <summary>
/// One engine's sound: starts voices for sources, and every frame sets their volume and pan from where the
/// source is relative to the listener, and the main clips' pitch. Without a listener, sounds play flat.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly Engine engine;
    private readonly List<AudioListener> listeners = new();
    private readonly Dictionary<int, Voice> voices = new();
    private IAudioBackend backend = new NullAudioBackend();

    private sealed class Voice
    {
        public AudioSource? Source;
        public Vector3 Point;
        public float Scale;
        public bool Loop;
    }

    internal AudioSystem(Engine engine) => this.engine = engine;

    public int Order => 900;

    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            // Voices are not carried over to the new backend: a looping sound has to be started
            // again after a swap.
            foreach (var id in voices.Keys) backend.Stop(id);
            voices.Clear();
            backend = value ?? new NullAudioBackend();
        }
    }

    /// <summary>Master volume 0..1.</summary>
    public float Volume { get; set; } = 1f;

    public AudioListener? Listener => listeners.FirstOrDefault(l => l.IsActiveAndEnabled);

    internal void Register(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void Unregister(AudioListener l) => listeners.Remove(l);

    /// <summary>Plays a clip once at a point in the world, with nothing attached to it.</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 point, float volume = 1f)
    {
        if (clip == null) return;
        var voice = new Voice { Point = point, Scale = volume };
        int id = backend.Play(clip, Settings(voice, 1f));
        voices[id] = voice;
    }

    internal int Start(AudioSource source, AudioClip clip, float scale, bool loop)
    {
        var voice = new Voice { Source = source, Point = source.Position, Scale = scale, Loop = loop };
        int id = backend.Play(clip, Settings(voice, source.Pitch));
        voices[id] = voice;
        return id;
    }

    /// <summary>
    /// Drops only the tracking: the backend is not told to stop, and the voice gets no further
    /// updates.
    /// </summary>
    internal void Forget(int id) => voices.Remove(id);

    internal void StopAll(AudioSource source)
    {
        foreach (var (id, v) in voices.ToArray())
            if (ReferenceEquals(v.Source, source))
            {
                backend.Stop(id);
                voices.Remove(id);
            }
    }

    void IEngineSystem.AfterUpdate()
    {
        // Ticking first lets a clip that ends in this frame be dropped below instead of being
        // updated once more.
        backend.Tick(engine.Time.DeltaTime);
        foreach (var (id, v) in voices.ToArray())
        {
            if (!backend.IsPlaying(id)) { voices.Remove(id); continue; }
            var source = v.Source;
            if (source is not null)
            {
                if (!EngineObject.Alive(source)) { backend.Stop(id); voices.Remove(id); continue; }
                v.Point = source.Position;
            }
            backend.Update(id, Settings(v, source?.Pitch ?? 1f));
        }
    }

    void IEngineSystem.Shutdown()
    {
        foreach (var id in voices.Keys) backend.Stop(id);
        voices.Clear();
    }

    private VoiceSettings Settings(Voice v, float pitch)
    {
        var source = v.Source;
        float blend = source?.SpatialBlend ?? 1f;
        float min = source?.MinDistance ?? 2f, max = source?.MaxDistance ?? 80f;
        float volume = (source?.Volume ?? 1f) * v.Scale * Volume;
        float pan = 0f;
        var listener = Listener;
        if (listener != null && blend > 0f)
        {
            var ear = listener.Transform;
            var offset = v.Point - ear.Position;
            float distance = offset.Length();
            // Between min and max, inverse distance is multiplied by a linear ramp so that the
            // fade reaches 0 at max without a jump. With min 2 and max 80, distance 10 gives 0.2 *
            // (1 - 8/78), about 0.18. The two checks come first, so max - min is above zero
            // whenever it divides.
            float fade = distance <= min ? 1f : distance >= max ? 0f : min / distance * (1f - (distance - min) / (max - min));
            volume *= 1f - blend + blend * fade;
            if (distance > 1e-3f) pan = Vector3.Dot(offset / distance, ear.Right) * blend;
        }
        return new VoiceSettings(Math.Clamp(volume, 0f, 1f), pitch, Math.Clamp(pan, -1f, 1f), v.Loop);
    }
}
