namespace Vornak.Engine.Audio;

/// <summary>
/// Makes the game's short sounds from noise, tones and envelopes, so no sound files are needed. The same
/// seed gives the same samples, so each kind of sound can have a few variants that still repeat exactly.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22_050;

    /// <summary>A gunshot: a bright noise crack over a falling low thump.</summary>
    public static AudioClip Shot(int seed = 1, float length = 0.35f)
    {
        var rng = new Random(seed);
        var s = Buffer(length);
        float lowPass = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lowPass += (noise - lowPass) * 0.35f;
            float crack = noise * MathF.Exp(-t * 60f) * 0.9f;
            float body = lowPass * MathF.Exp(-t * 12f) * 0.8f;
            float thump = MathF.Sin(MathF.Tau * (70f + 90f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 18f) * 0.7f;
            s[i] = crack + body + thump;
        }
        return Finish("shot", s);
    }

    /// <summary>A footstep on soft ground: a short muffled thud with a scuff.</summary>
    public static AudioClip Footstep(int seed = 1)
    {
        var rng = new Random(seed);
        var s = Buffer(0.16f);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.08f;
            float thud = MathF.Sin(MathF.Tau * 85f * t) * MathF.Exp(-t * 40f);
            s[i] = (lp * 3.5f * MathF.Exp(-t * 25f) + thud * 0.6f) * Attack(t, 0.004f);
        }
        return Finish("footstep", s, 0.7f);
    }

    /// <summary>A blow landing on a body: a dull punch with a click on top.</summary>
    public static AudioClip Hit(int seed = 1)
    {
        var rng = new Random(seed);
        var s = Buffer(0.22f);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.2f;
            float punch = MathF.Sin(MathF.Tau * (120f + 80f * MathF.Exp(-t * 50f)) * t) * MathF.Exp(-t * 22f);
            float click = lp * MathF.Exp(-t * 90f);
            s[i] = punch * 0.8f + click * 1.5f;
        }
        return Finish("hit", s);
    }

    /// <summary>Picking something up: two quick rising notes.</summary>
    public static AudioClip Pickup()
    {
        var s = Buffer(0.24f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.09f ? 660f : 990f;
            float local = t < 0.09f ? t : t - 0.09f;
            s[i] = (MathF.Sin(MathF.Tau * f * t) * 0.7f + MathF.Sin(MathF.Tau * f * 2 * t) * 0.2f) * MathF.Exp(-local * 18f) * Attack(local, 0.003f);
        }
        return Finish("pickup", s, 0.6f);
    }

    /// <summary>A zombie groan: a low buzzing voice with a wobbling pitch and a vowel-like filter.</summary>
    public static AudioClip Groan(int seed = 1, float length = 1.2f)
    {
        var rng = new Random(seed);
        var s = Buffer(length);
        float basePitch = 70f + (float)rng.NextDouble() * 25f, phase = 0, band = 0, low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float pitch = basePitch * (1f + 0.08f * MathF.Sin(MathF.Tau * 3.1f * t) - 0.15f * t / length);
            phase += pitch / SampleRate;
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f + (float)(rng.NextDouble() - 0.5) * 0.3f;
            // A two-pole resonance near 500 Hz gives the "ohh" colour.
            band += (saw - band - low * 0.9f) * 0.13f;
            low += band * 0.13f;
            float envelope = Attack(t, 0.15f) * Math.Clamp((length - t) / 0.3f, 0f, 1f);
            s[i] = (band * 1.2f + saw * 0.15f) * envelope;
        }
        return Finish("groan", s, 0.8f);
    }

    /// <summary>
    /// A car engine hum that loops without a click: every partial fits a whole number of cycles into the clip.
    /// Raise the source's pitch with the engine speed.
    /// </summary>
    public static AudioClip EngineLoop(float length = 0.5f)
    {
        var s = Buffer(length);
        float cycles = MathF.Round(55f * length);
        for (int i = 0; i < s.Length; i++)
        {
            float x = i / (float)s.Length;
            float v = 0;
            v += MathF.Sin(MathF.Tau * cycles * x) * 0.55f;
            v += MathF.Sin(MathF.Tau * cycles * 2 * x) * 0.3f;
            v += MathF.Sin(MathF.Tau * cycles * 3 * x + 0.5f) * 0.18f;
            v += MathF.Sin(MathF.Tau * cycles * 0.5f * 2 * x) * 0.12f * MathF.Sin(MathF.Tau * 4 * x);
            s[i] = MathF.Tanh(v * 1.6f);
        }
        return Finish("engine", s, 0.6f);
    }

    /// <summary>A plain sine tone with soft ends.</summary>
    public static AudioClip Tone(float frequency, float length, string name = "tone")
    {
        var s = Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(MathF.Tau * frequency * t) * Attack(t, 0.005f) * Math.Clamp((length - t) / 0.01f, 0f, 1f);
        }
        return Finish(name, s, 0.5f);
    }

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    private static float Attack(float t, float time) => t >= time ? 1f : t / time;

    /// <summary>Scales the peak to <paramref name="peak"/> and names the clip.</summary>
    private static AudioClip Finish(string name, float[] samples, float peak = 0.9f)
    {
        float max = 0;
        foreach (float v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
            for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return new AudioClip(name, samples);
    }
}
