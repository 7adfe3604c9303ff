namespace Vornak.Engine.Audio;

/// <summary>A mono sound made in code: samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = SoundSynth.SampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRateHz = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRateHz { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRateHz;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
