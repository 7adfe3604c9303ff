using Raylib_cs;
using Vornak.Engine.Audio;

namespace Vornak.Desktop.Backends;

/// <summary>
/// Plays the engine's voices on the sound device. Each clip becomes one raylib sound; every voice plays on an
/// alias of it, so the same clip can overlap itself. Looping voices are restarted when they run out.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> clips = new();
    private readonly Dictionary<int, (Sound Alias, bool Loop)> voices = new();
    private int next;

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; null when there is none (the caller then stays silent).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Raylib.CloseAudioDevice();
        return null;
    }

    public int Play(AudioClip clip, VoiceSettings settings)
    {
        var alias = Raylib.LoadSoundAlias(SoundFor(clip));
        Apply(alias, settings);
        Raylib.PlaySound(alias);
        int id = ++next;
        voices[id] = (alias, settings.Loop);
        return id;
    }

    public void Update(int voice, VoiceSettings settings)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Apply(v.Alias, settings);
            voices[voice] = (v.Alias, settings.Loop);
        }
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Tick(float deltaTime)
    {
        foreach (var (id, v) in voices.ToArray())
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else Stop(id);
        }
    }

    private static void Apply(Sound sound, VoiceSettings s)
    {
        Raylib.SetSoundVolume(sound, s.Volume);
        Raylib.SetSoundPitch(sound, s.Pitch);
        // raylib pans from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(sound, 0.5f - s.Pan * 0.5f);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Samples;
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRateHz, SampleSize = 16, Channels = 1, Data = data };
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clips[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        foreach (var s in clips.Values) Raylib.UnloadSound(s);
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
