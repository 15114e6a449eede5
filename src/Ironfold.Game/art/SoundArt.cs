/*
 * Synthesises the game's audio clips from arithmetic and keeps one set for each world. Of is the
 * way in: it looks the set up in the world's services and, on the first request, runs the private
 * constructor. That fills a table of recipes, runs them in parallel and copies the results into
 * the read-only properties, with the Clip enum tying recipe, result and property together by
 * index. The recipes shape raw sample buffers with Synth, while Sequence, Delay and Music build
 * the longer ones.
 */
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;

/// <summary>The game's sounds and music, synthesised once per world and shared.</summary>
public sealed class SoundArt
{
    /// <summary>
    /// Noise, the song's length and the positions in AddBuffer use this rate explicitly while tones
    /// and sweeps pass none, so it has to equal Synth's default or pitch and timing would disagree.
    /// </summary>
    private const int Rate = Synth.DefaultRate;

    private SoundArt()
    {
        // Each sound is a pure function of its own numbers (noise from its own seed, a tune from its own
        // random sequence), so all are made at once over the cores: the first scene waits for the two
        // tunes, not for the sum of everything.
        var clips = new Func<AudioClip>[ClipCount];
        clips[(int)Clip.Click] = () => Synth.ToClip("Click", Synth.Normalize(Synth.Envelope(Synth.Mix(
            Synth.Tone(1320f, 0.06f, Waveform.Square, 0.4f),
            Synth.Tone(660f, 0.06f, Waveform.Sine, 0.6f)), 0.002f, 0.03f, 0.2f, 0.02f), 0.6f));

        // A bright rising fanfare that loops cleanly (it ends on silence).
        clips[(int)Clip.LevelSuccess] = () => Synth.ToClip("LevelSuccess", Synth.Normalize(Sequence(
            [(523.25f, 0.14f), (659.25f, 0.14f), (783.99f, 0.14f), (1046.5f, 0.42f), (0f, 0.1f), (783.99f, 0.14f), (1046.5f, 0.6f), (0f, 0.6f)],
            Waveform.Square, 0.35f), 0.7f));

        clips[(int)Clip.LevelFail] = () => Synth.ToClip("LevelFail", Synth.Normalize(Synth.Mix(
            Sequence([(392f, 0.25f), (349.23f, 0.25f), (311.13f, 0.25f), (261.63f, 0.8f)], Waveform.Saw, 0.3f),
            Synth.LowPass(Synth.Decay(Synth.Noise(1.5f, 0.15f, Rate, 3), 0.4f), 400f)), 0.7f));

        // Servo whine rising over metallic clanks: parts sliding and locking into place.
        clips[(int)Clip.Transformation] = () =>
        {
            // The clanks start at 0.25 s and 0.7 s and last 0.25 s each, so the second ends at
            // 0.95 s, just after the 0.9 s whine. Different noise seeds keep the two hits from
            // sounding identical.
            var whine = Synth.Envelope(Synth.Sweep(180f, 900f, 0.9f, Waveform.Saw, 0.25f), 0.05f, 0.2f, 0.7f, 0.2f);
            var clank1 = Delay(Synth.Decay(Synth.Mix(Synth.Noise(0.25f, 0.5f, Rate, 5), Synth.Tone(220f, 0.25f, Waveform.Square, 0.3f)), 0.04f), 0.25f);
            var clank2 = Delay(Synth.Decay(Synth.Mix(Synth.Noise(0.25f, 0.5f, Rate, 6), Synth.Tone(330f, 0.25f, Waveform.Square, 0.3f)), 0.04f), 0.7f);
            return Synth.ToClip("Transformation", Synth.Normalize(Synth.SoftClip(Synth.Mix(Synth.LowPass(whine, 2500f), clank1, clank2)), 0.8f));
        };

        // The progression holds indexes into Music's scale, not semitones: 0, 5, 3, 4 gives roots
        // on A, F, D and E. At tempo 100 a beat is 0.6 s, so the 64 beats last 38.4 s.
        clips[(int)Clip.MenuMusic] = () => Synth.ToClip("MenuMusic", Music(seed: 1, tempo: 100, progression: [0, 5, 3, 4], bright: false));
        clips[(int)Clip.LevelMusic] = () => Synth.ToClip("LevelMusic", Music(seed: 2, tempo: 132, progression: [0, 0, 5, 4], bright: true));

        // In one second 55 Hz and 110 Hz complete whole numbers of cycles, so both tones end at
        // the phase where they began.
        clips[(int)Clip.Engine] = () => Synth.ToClip("Engine", Synth.Normalize(Synth.LowPass(Synth.Mix(
            Synth.Tone(55f, 1f, Waveform.Saw, 0.5f), Synth.Tone(110f, 1f, Waveform.Square, 0.2f), Synth.Noise(1f, 0.15f, Rate, 9)), 600f), 0.5f));
        clips[(int)Clip.Gunshot] = () => Synth.ToClip("Gunshot", Synth.Normalize(Synth.LowPass(Synth.Decay(Synth.Noise(0.2f, 1f, Rate, 11), 0.03f), 3000f), 0.8f));
        clips[(int)Clip.Missile] = () => Synth.ToClip("Missile", Synth.Normalize(Synth.Mix(
            Synth.Envelope(Synth.LowPass(Synth.Noise(1.0f, 0.7f, Rate, 12), 1500f), 0.02f, 0.2f, 0.6f, 0.3f),
            Synth.Envelope(Synth.Sweep(900f, 300f, 1.0f, Waveform.Triangle, 0.2f), 0.01f, 0.2f, 0.5f, 0.3f)), 0.7f));
        clips[(int)Clip.Explosion] = () => Synth.ToClip("Explosion", Synth.Normalize(Synth.SoftClip(Synth.Mix(
            Synth.LowPass(Synth.Decay(Synth.Noise(1.6f, 1f, Rate, 13), 0.35f), 700f),
            Synth.Decay(Synth.Sweep(90f, 30f, 1.6f, Waveform.Sine, 0.8f), 0.4f))), 0.9f));
        clips[(int)Clip.Alarm] = () => Synth.ToClip("Alarm", Synth.Normalize(Sequence([(880f, 0.15f), (0f, 0.1f), (880f, 0.15f), (0f, 0.3f)], Waveform.Square, 0.3f), 0.5f));
        var made = new AudioClip[ClipCount];
        // Each index writes only its own slot, so no lock is needed, and Parallel.For returns only
        // when all are done, so the reads below see finished clips. A Clip value without a recipe
        // would leave a null delegate and throw here.
        Parallel.For(0, ClipCount, i => made[i] = clips[i]());
        Click = made[(int)Clip.Click];
        LevelSuccess = made[(int)Clip.LevelSuccess];
        LevelFail = made[(int)Clip.LevelFail];
        Transformation = made[(int)Clip.Transformation];
        MenuMusic = made[(int)Clip.MenuMusic];
        LevelMusic = made[(int)Clip.LevelMusic];
        Engine = made[(int)Clip.Engine];
        Gunshot = made[(int)Clip.Gunshot];
        Missile = made[(int)Clip.Missile];
        Explosion = made[(int)Clip.Explosion];
        Alarm = made[(int)Clip.Alarm];
    }

    /// <summary>
    /// The values index the recipe and result arrays, so they must run from 0 without gaps, and
    /// Alarm must stay last because ClipCount is derived from it.
    /// </summary>
    private enum Clip
    {
        Click,
        LevelSuccess,
        LevelFail,
        Transformation,
        MenuMusic,
        LevelMusic,
        Engine,
        Gunshot,
        Missile,
        Explosion,
        Alarm,
    }

    private const int ClipCount = (int)Clip.Alarm + 1;

    public static SoundArt Of(World world)
    {
        var art = world.GetService<SoundArt>();
        if (art is null)
        {
            art = new SoundArt();
            world.SetService(art);
        }
        return art;
    }

    public AudioClip Click { get; }
    public AudioClip LevelSuccess { get; }
    public AudioClip LevelFail { get; }
    public AudioClip Transformation { get; }
    public AudioClip MenuMusic { get; }
    public AudioClip LevelMusic { get; }
    public AudioClip Engine { get; }
    public AudioClip Gunshot { get; }
    public AudioClip Missile { get; }
    public AudioClip Explosion { get; }
    public AudioClip Alarm { get; }

    /// <summary>
    /// Joins the notes end to end; a frequency of 0 or less is a rest. The envelope scales with the
    /// note: one of 0.14 s gets times of 0.042 s and 0.035 s after its fixed 5 ms start, so short
    /// notes still fit.
    /// </summary>
    private static float[] Sequence((float Hz, float Seconds)[] notes, Waveform wave, float volume)
    {
        var parts = new float[notes.Length][];
        for (int i = 0; i < notes.Length; i++)
        {
            var (hz, seconds) = notes[i];
            parts[i] = hz <= 0f
                ? Synth.Silence(seconds)
                : Synth.Envelope(Synth.Tone(hz, seconds, wave, volume), 0.005f, seconds * 0.3f, 0.6f, seconds * 0.25f);
        }
        return Synth.Concat(parts);
    }

    private static float[] Delay(float[] buffer, float seconds) => Synth.Concat(Synth.Silence(seconds), buffer);

    /// <summary>A looping tune of 16 bars: bass on the root, an arpeggiated chord and a soft pad, in A minor.</summary>
    private static float[] Music(int seed, int tempo, int[] progression, bool bright)
    {
        float beat = 60f / tempo;
        int bars = 16;
        var song = new float[(int)(bars * 4 * beat * Rate)];
        var random = new GameRandom(seed);
        // Scale degrees of A natural minor, as semitones above A2 (110 Hz).
        int[] scale = [0, 2, 3, 5, 7, 8, 10];
        for (int bar = 0; bar < bars; bar++)
        {
            int degree = progression[bar % progression.Length];
            int root = scale[degree];
            // Stacks every other scale step on the root and adds an octave when the index wraps
            // past the seventh. Degree 5 gives 8, then 0 + 12 and 3 + 12, so 8, 12, 15: an F major
            // chord.
            int[] chord = [root, scale[(degree + 2) % 7] + (degree + 2 >= 7 ? 12 : 0), scale[(degree + 4) % 7] + (degree + 4 >= 7 ? 12 : 0)];
            float barStart = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
                AddNote(song, Hz(root - 12), barStart + b * beat, beat * 0.9f, Waveform.Triangle, 0.32f);
            int steps = bright ? 16 : 8;
            float step = 4 * beat / steps;
            for (int s = 0; s < steps; s++)
            {
                // One random value is drawn per step, so the seed fixes the tune. A draw below 0.2
                // shifts to the next chord note, and the last step of each group of four jumps up
                // an octave.
                int note = chord[(s + (random.Value < 0.2f ? 1 : 0)) % 3] + (s % 4 == 3 ? 12 : 0);
                AddNote(song, Hz(note + 12), barStart + s * step, step * 0.8f, bright ? Waveform.Square : Waveform.Triangle, bright ? 0.09f : 0.12f);
            }
            foreach (var n in chord) AddNote(song, Hz(n), barStart, 4 * beat, Waveform.Sine, 0.07f);
            if (bright)
            {
                // A kick on every beat drives the level along.
                for (int b = 0; b < 4; b++)
                    AddBuffer(song, Synth.Decay(Synth.Sweep(120f, 45f, 0.2f, Waveform.Sine, 0.5f), 0.05f), barStart + b * beat);
            }
        }
        return Synth.Normalize(Synth.SoftClip(song), 0.6f);
    }

    /// <summary>
    /// Twelve semitones double the frequency: 0 gives 110 Hz and -12, the bass on A, gives 55 Hz.
    /// </summary>
    private static float Hz(int semitonesAboveA2) => 110f * MathF.Pow(2f, semitonesAboveA2 / 12f);

    private static void AddNote(float[] song, float hz, float start, float seconds, Waveform wave, float volume) =>
        AddBuffer(song, Synth.Envelope(Synth.Tone(hz, seconds, wave, volume), 0.01f, seconds * 0.2f, 0.7f, seconds * 0.3f), start);

    /// <summary>
    /// Adds to what is already there, so notes can overlap. A tail running past the song's end is
    /// dropped, not wrapped to the beginning; start must not be negative, as only the upper bound
    /// is checked.
    /// </summary>
    private static void AddBuffer(float[] song, float[] buffer, float start)
    {
        int at = (int)(start * Rate);
        for (int i = 0; i < buffer.Length && at + i < song.Length; i++) song[at + i] += buffer[i];
    }
}
