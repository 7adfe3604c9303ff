using System.Numerics;

namespace Vornak.Engine.Audio;

/// <summary>
/// Plays sounds from its object's position: one main clip (looping or not, with a pitch), and any number of
/// overlapping one-shots. Sounds fade with distance from the listener between the min and max distances.
/// </summary>
public sealed class AudioSource : Component
{
    private float pitch = 1f;
    private float volume = 1f;
    private bool loop;
    private int mainVoice;

    public AudioClip? Clip;
    public bool PlayOnAwake;

    /// <summary>0 plays flat (menus, own weapon); 1 fades and pans with distance and direction.</summary>
    public float SpatialBlend = 1f;
    public float MinDistance = 2f;
    public float MaxDistance = 80f;

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch together (0.05..3).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(value, 0.05f, 3f);
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public bool IsPlaying => mainVoice != 0 && Engine.Audio.Backend.IsPlaying(mainVoice);

    /// <summary>Starts the main clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        Stop();
        if (Clip == null || !IsActiveAndEnabled) return;
        mainVoice = Engine.Audio.Start(this, Clip, 1f, loop);
    }

    public void Stop()
    {
        if (mainVoice == 0) return;
        Engine.Audio.Backend.Stop(mainVoice);
        Engine.Audio.Forget(mainVoice);
        mainVoice = 0;
    }

    /// <summary>Plays a clip once over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Engine.Audio.Start(this, clip, volumeScale, false);
    }

    internal Vector3 Position => Transform.Position;

    protected override void Start()
    {
        if (PlayOnAwake && Clip != null && mainVoice == 0) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Engine.Audio.StopAll(this);
    }

    protected override void OnCloned() => mainVoice = 0;
}

/// <summary>The ears of the scene, usually on the camera. The first enabled one is used.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => Engine.Audio.Register(this);
    protected override void OnDisable() => Engine.Audio.Unregister(this);
}
