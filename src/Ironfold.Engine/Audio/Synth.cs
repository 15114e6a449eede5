namespace Ironfold.Engine.Audio;

/// <summary>Basic waveforms of <see cref="Synth"/>.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// A small synthesis toolkit for making the game's sounds in code: tones, glides and noise as mono
/// float buffers in [-1, 1], shaped by envelopes and filters, mixed and joined, then turned into an
/// <see cref="AudioClip"/>. Noise is seeded, so a sound comes out the same on every run.
/// </summary>
public static class Synth
{
    public const int DefaultRate = 22_050;

    /// <summary>A steady tone.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 1f, int rate = DefaultRate) =>
        Sweep(frequency, frequency, seconds, wave, volume, rate);

    /// <summary>A tone gliding from one frequency to another (linearly in pitch, so it sounds even).</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 1f, int rate = DefaultRate, int seed = 1)
    {
        var buffer = new float[Samples(seconds, rate)];
        fromHz = MathF.Max(1f, fromHz);
        toHz = MathF.Max(1f, toHz);
        double phase = 0;
        uint state = Seed(seed);
        float ratio = toHz / fromHz;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = buffer.Length > 1 ? (float)i / (buffer.Length - 1) : 0f;
            float f = fromHz * MathF.Pow(ratio, t);
            phase += f / rate;
            phase -= Math.Floor(phase);
            buffer[i] = volume * Wave(wave, (float)phase, ref state);
        }
        return buffer;
    }

    /// <summary>White noise.</summary>
    public static float[] Noise(float seconds, float volume = 1f, int rate = DefaultRate, int seed = 1)
    {
        var buffer = new float[Samples(seconds, rate)];
        uint state = Seed(seed);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = volume * NextNoise(ref state);
        return buffer;
    }

    public static float[] Silence(float seconds, int rate = DefaultRate) => new float[Samples(seconds, rate)];

    /// <summary>Shapes a buffer in place with an attack-decay-sustain-release envelope (seconds; sustain is a level).</summary>
    public static float[] Envelope(float[] buffer, float attack, float decay, float sustain, float release, int rate = DefaultRate)
    {
        int a = Samples(attack, rate), d = Samples(decay, rate), r = Samples(release, rate);
        int releaseStart = Math.Max(0, buffer.Length - r);
        for (int i = 0; i < buffer.Length; i++)
        {
            float level;
            if (i < a) level = (float)i / a;
            else if (i < a + d) level = 1f - (1f - sustain) * (i - a) / d;
            else level = sustain;
            if (i >= releaseStart && r > 0) level *= (float)(buffer.Length - i) / r;
            buffer[i] *= level;
        }
        return buffer;
    }

    /// <summary>An exponential fade to silence over the whole buffer: percussive hits and shots.</summary>
    public static float[] Decay(float[] buffer, float halfLifeSeconds, int rate = DefaultRate)
    {
        float k = MathF.Pow(0.5f, 1f / MathF.Max(1f, halfLifeSeconds * rate));
        float g = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= g;
            g *= k;
        }
        return buffer;
    }

    /// <summary>One-pole low-pass filter in place: removes the hiss above <paramref name="cutoffHz"/>.</summary>
    public static float[] LowPass(float[] buffer, float cutoffHz, int rate = DefaultRate)
    {
        float dt = 1f / rate, rc = 1f / (2f * MathF.PI * MathF.Max(1f, cutoffHz));
        float alpha = dt / (rc + dt), y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += alpha * (buffer[i] - y);
            buffer[i] = y;
        }
        return buffer;
    }

    /// <summary>Multiplies in place by <paramref name="gain"/>.</summary>
    public static float[] Gain(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        return buffer;
    }

    /// <summary>Scales in place so that the loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak = 0.9f)
    {
        float max = 0f;
        foreach (float v in buffer) max = MathF.Max(max, MathF.Abs(v));
        return max > 0f ? Gain(buffer, peak / max) : buffer;
    }

    /// <summary>Sums buffers sample by sample; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] buffers)
    {
        int length = 0;
        foreach (var b in buffers) length = Math.Max(length, b.Length);
        var result = new float[length];
        foreach (var b in buffers)
            for (int i = 0; i < b.Length; i++) result[i] += b[i];
        return result;
    }

    /// <summary>Joins buffers one after another.</summary>
    public static float[] Concat(params float[][] buffers)
    {
        var result = new float[buffers.Sum(b => b.Length)];
        int at = 0;
        foreach (var b in buffers)
        {
            b.CopyTo(result, at);
            at += b.Length;
        }
        return result;
    }

    /// <summary>Soft-clips in place so that mixes never exceed [-1, 1] harshly.</summary>
    public static float[] SoftClip(float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i]);
        return buffer;
    }

    /// <summary>The buffer as a mono clip.</summary>
    public static AudioClip ToClip(string name, float[] buffer, int rate = DefaultRate) => AudioClip.FromFloats(name, buffer, rate);

    private static int Samples(float seconds, int rate) =>
        float.IsFinite(seconds) && seconds > 0f ? (int)MathF.Min(seconds * rate, 600f * rate) : 0;

    private static float Wave(Waveform wave, float phase, ref uint noise) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Noise => NextNoise(ref noise),
        _ => MathF.Sin(phase * 2f * MathF.PI),
    };

    private static uint Seed(int seed) => (uint)seed * 2654435761u | 1u;

    private static float NextNoise(ref uint state)
    {
        // xorshift32: fast, repeatable, plenty for audio noise.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }
}
