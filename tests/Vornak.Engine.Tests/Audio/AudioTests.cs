/*
 * Checks positional audio and the generated sound clips. The playback tests build a real engine
 * through Create, with a NullAudioBackend in place of an output device, then play through an
 * AudioSource, step frames, and read what the backend recorded: the voices started, their volume
 * and pan, and how many still sound. The clip tests need no engine and look straight at the
 * samples that SoundSynth returns.
 */
using System.Numerics;
using Vornak.Engine.Audio;

namespace Vornak.Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// The listener is left where it is created, so the argument alone decides how far away and on
    /// which side the source is heard. The caller owns the returned engine and has to dispose it.
    /// </summary>
    private static (Engine Engine, NullAudioBackend Backend, AudioSource Source) Create(Vector3 at)
    {
        var engine = TestEngine.Create();
        var backend = new NullAudioBackend();
        engine.Audio.Backend = backend;
        engine.Scene.CreateObject("ears").AddComponent<AudioListener>();
        var source = engine.Scene.CreateObject("speaker").AddComponent<AudioSource>();
        source.Transform.Position = at;
        return (engine, backend, source);
    }

    [Fact]
    public void One_shots_overlap_and_end_after_their_length()
    {
        var (engine, backend, source) = Create(Vector3.Zero);
        // In a using declaration `_` is a real local, not a discard, so it disposes the engine
        // when the test ends.
        using var _ = engine;
        var shot = SoundSynth.Shot();
        source.PlayOneShot(shot);
        source.PlayOneShot(shot);
        Assert.Equal(2, backend.PlayingCount);
        // StepFrames advances 1/60 s a frame by default, so length times 60 is the clip in frames.
        // The cast rounds down, and the two extra frames cover that loss plus a margin.
        engine.StepFrames((int)(shot.Length * 60) + 2);
        Assert.Equal(0, backend.PlayingCount);
        Assert.Equal(2, backend.Played.Count);
    }

    [Fact]
    public void A_looping_main_clip_plays_until_stopped_and_follows_the_pitch()
    {
        var (engine, backend, source) = Create(Vector3.Zero);
        using var _ = engine;
        source.Clip = SoundSynth.EngineLoop();
        source.Loop = true;
        source.Play();
        source.Pitch = 1.8f;
        engine.StepFrames(120);
        Assert.True(source.IsPlaying);
        // Single also proves that two seconds of looping used one voice and never started a second
        // one.
        var voice = backend.Played.Single().Voice;
        Assert.Equal(1.8f, backend.SettingsOf(voice)!.Value.Pitch);
        // The setter clamps: 9 is stored as 3.
        source.Pitch = 9f;
        Assert.Equal(3f, source.Pitch);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.PlayingCount);
    }

    [Fact]
    public void Sounds_fade_with_distance_and_pan_toward_their_side()
    {
        var (engine, backend, near) = Create(new Vector3(1, 0, 0));
        using var _ = engine;
        var far = engine.Scene.CreateObject("far").AddComponent<AudioSource>();
        // One unit away still plays at full volume, while 500 units away must give exactly zero.
        // The silent shot is still recorded as the second entry in Played.
        far.Transform.Position = new Vector3(-500, 0, 0);
        var clip = SoundSynth.Hit();
        near.PlayOneShot(clip);
        far.PlayOneShot(clip);
        Assert.Equal(1f, backend.Played[0].Settings.Volume);
        Assert.True(backend.Played[0].Settings.Pan > 0.9f);
        Assert.Equal(0f, backend.Played[1].Settings.Volume);
        engine.Audio.PlayClipAtPoint(clip, new Vector3(0, 0, 20));
        float mid = backend.Played[2].Settings.Volume;
        Assert.InRange(mid, 0.01f, 0.2f);
    }

    [Fact]
    public void A_destroyed_source_stops_its_sounds()
    {
        var (engine, backend, source) = Create(Vector3.Zero);
        using var _ = engine;
        source.Clip = SoundSynth.EngineLoop();
        source.Loop = true;
        source.Play();
        source.PlayOneShot(SoundSynth.Groan());
        engine.Scene.Destroy(source.GameObject);
        // Destruction takes effect at the end of a frame, so one step is needed before both the
        // loop and the one-shot are gone.
        engine.StepFrames(1);
        Assert.Equal(0, backend.PlayingCount);
    }

    public static TheoryData<string> Clips() => new() { "shot", "footstep", "hit", "pickup", "groan", "engine" };

    /// <summary>
    /// The default arm serves "engine", and would also serve a misspelt name; the check of the
    /// clip's Name in the test catches that.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "shot" => SoundSynth.Shot(),
        "footstep" => SoundSynth.Footstep(),
        "hit" => SoundSynth.Hit(),
        "pickup" => SoundSynth.Pickup(),
        "groan" => SoundSynth.Groan(),
        _ => SoundSynth.EngineLoop(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Synthesised_clips_are_audible_in_range_and_repeat_exactly(string name)
    {
        var a = Make(name);
        var b = Make(name);
        Assert.Equal(name, a.Name);
        Assert.Equal(a.Samples, b.Samples);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        // The lower bound rejects a clip that is technically valid but almost silent.
        float peak = a.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 1f);
        Assert.InRange(a.Length, 0.1f, 2f);
    }

    [Fact]
    public void The_engine_loop_joins_its_end_to_its_start_without_a_jump()
    {
        var s = SoundSynth.EngineLoop().Samples;
        // When looped, the last sample is followed by the first. That step may be at most 5%
        // larger than the steepest step inside the clip, otherwise it would be heard as a click.
        float step = MathF.Abs(s[0] - s[^1]);
        float steepest = Enumerable.Range(1, s.Length - 1).Max(i => MathF.Abs(s[i] - s[i - 1]));
        Assert.True(step <= steepest * 1.05f, $"seam {step} against the steepest step {steepest}");
    }

    [Fact]
    public void Shots_with_other_seeds_sound_different()
        => Assert.NotEqual(SoundSynth.Shot(1).Samples, SoundSynth.Shot(2).Samples);
}
