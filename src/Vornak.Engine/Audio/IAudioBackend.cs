namespace Vornak.Engine.Audio;

/// <summary>How loud, how high and where (pan -1 left .. 1 right) one playing sound is.</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan, bool Loop);

/// <summary>Plays sounds. The desktop plays through raylib's device; without one, and in tests, the null backend keeps time.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice and returns its handle (never 0).</summary>
    int Play(AudioClip clip, VoiceSettings settings);

    void Update(int voice, VoiceSettings settings);

    void Stop(int voice);

    bool IsPlaying(int voice);

    /// <summary>Once per frame: the backend advances its voices.</summary>
    void Tick(float deltaTime);
}

/// <summary>One sound started through the null backend, kept for tests.</summary>
public sealed record PlayedSound(int Voice, AudioClip Clip, VoiceSettings Settings);

/// <summary>
/// Plays nothing, but keeps each voice "playing" for the clip's length at its pitch (looping ones until stopped)
/// and records what was started, so tests can check which sounds a component made.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (AudioClip Clip, VoiceSettings Settings, float Left)> voices = new();
    private readonly List<PlayedSound> played = new();
    private int next;

    public IReadOnlyList<PlayedSound> Played => played;

    public int PlayingCount => voices.Count;

    public int Play(AudioClip clip, VoiceSettings settings)
    {
        int id = ++next;
        voices[id] = (clip, settings, clip.Length / Math.Max(0.01f, settings.Pitch));
        played.Add(new PlayedSound(id, clip, settings));
        return id;
    }

    public void Update(int voice, VoiceSettings settings)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = (v.Clip, settings, v.Left);
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public VoiceSettings? SettingsOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Settings : null;

    public void Tick(float deltaTime)
    {
        foreach (var id in voices.Keys.ToArray())
        {
            var v = voices[id];
            if (v.Settings.Loop) continue;
            float left = v.Left - deltaTime;
            if (left <= 0) voices.Remove(id);
            else voices[id] = (v.Clip, v.Settings, left);
        }
    }

    public void ClearRecord() => played.Clear();
}
