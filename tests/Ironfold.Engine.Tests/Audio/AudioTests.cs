/*
 * Checks sound playback without hardware: sources play through the world's audio system into a
 * recording device, whose events, voices and settings the tests then read. Scene gives a world
 * with one source, and Device fetches the recorder behind it. Some tests drive a
 * RecordingAudioDevice directly and move its clock with Tick, while the world tests let time pass
 * by running frames. The last tests need no device and check the sample conversion, the wave file
 * layout and the synthesiser.
 */
using System.Buffers.Binary;
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The lengths matter to the tests: Click lasts 0.1 s, about six frames, and Success 0.5 s.
    /// Both are shared, so no test should alter them.
    /// </summary>
    private static readonly AudioClip Click = Synth.ToClip("click", Synth.Tone(880f, 0.1f));
    private static readonly AudioClip Success = Synth.ToClip("success", Synth.Tone(440f, 0.5f));

    /// <summary>
    /// The host runs at its default step, which the tests count as 1/60 s. The caller disposes the
    /// world.
    /// </summary>
    private static (World world, HeadlessHost host, AudioSource source) Scene()
    {
        var world = new World();
        world.Log.StartCapture();
        var host = new HeadlessHost(world);
        var source = world.CreateObject("Sound").AddComponent<AudioSource>();
        return (world, host, source);
    }

    /// <summary>
    /// The cast holds only while the world uses a recording device, as it does here when no other
    /// audio system has been added.
    /// </summary>
    private static RecordingAudioDevice Device(World w) => (RecordingAudioDevice)AudioSystem.Of(w).Device;

    [Fact]
    public void WithNoDeviceASourcePlaysForItsClipsLengthInRealTimeAndIsRecorded()
    {
        var (world, host, source) = Scene();
        using var worldScope = world;
        world.Time.TimeScale = 0.0001f; // the pause does not slow sound
        source.Clip = Click;
        source.Volume = 0.5f;
        source.Play();
        Assert.True(source.IsPlaying);
        // Five frames are 0.083 s, still inside the 0.1 s clip; the two after them make 0.117 s,
        // past its end.
        host.RunFrames(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(5f / 60f, source.PlaybackTime, 3);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);

        var play = Device(world).Events.First();
        Assert.Equal((AudioEventKind.Play, "click", 0.5f), (play.Kind, play.Clip, play.Settings.Volume));
        Assert.Contains(Device(world).Events, e => e.Kind == AudioEventKind.Ended);
    }

    [Fact]
    public void ALoopPlaysUntilStoppedAndPitchChangesTheSpeed()
    {
        var (world, host, source) = Scene();
        using var worldScope = world;
        source.Clip = Click;
        source.Loop = true;
        source.Play();
        // One second is ten times the clip's length, so only looping can keep it playing.
        host.RunFor(1f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = false;
        // At normal pitch the four frames below would cover just 0.067 s and the clip would still
        // be playing; doubled, they cover 0.133 s.
        source.Pitch = 2f;
        source.Play();
        host.RunFrames(4); // 4/60 s at double speed passes the 0.1 s clip
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayingAgainReplacesTheClipThatWasPlaying()
    {
        var (world, host, source) = Scene();
        using var worldScope = world;
        source.Clip = Success;
        // Looping keeps the first clip from ending by itself, so the Stop recorded below can only
        // come from the second Play. It must come before the new clip's Play event.
        source.Loop = true;
        source.Play();
        host.RunFrame();
        source.Clip = Click;
        source.Loop = false;
        source.Play();
        var kinds = Device(world).Events.Select(e => (e.Kind, e.Clip)).ToList();
        Assert.Equal([(AudioEventKind.Play, "success"), (AudioEventKind.Stop, "success"), (AudioEventKind.Play, "click")], kinds);
        Assert.Equal(1, Device(world).ActiveVoices);
    }

    [Fact]
    public void OneShotsLayerOverTheClipAndStopEndsThemAll()
    {
        var (world, host, source) = Scene();
        using var worldScope = world;
        source.Clip = Success;
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(Click, 0.5f);
        source.PlayOneShot(Click);
        // The clip and two one-shots make three voices. No frame is run in this test, so none of
        // them can run out before being counted.
        Assert.Equal(3, Device(world).ActiveVoices);
        // Event 1 is the first one-shot, after the clip's own Play at 0. Its volume is the
        // source's times its own, 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, Device(world).Events.ElementAt(1).Settings.Volume, 4);
        source.Stop();
        Assert.Equal(0, Device(world).ActiveVoices);
    }

    /// <summary>
    /// Playing with no clip or on a disabled source is quietly ignored: it leaves no event and logs
    /// no error.
    /// </summary>
    [Fact]
    public void NothingPlaysWithoutAClipAndADisabledSourceGoesQuiet()
    {
        var (world, host, source) = Scene();
        using var worldScope = world;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        Assert.Empty(Device(world).Events);

        source.Clip = Success;
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void PlayOnAwakeStartsOnceWhenFirstEnabled()
    {
        using var world = new World();
        var template = new SceneObject("Music");
        var music = template.AddComponent<AudioSource>();
        music.Clip = Success;
        music.PlayOnAwake = true;
        // The sound starts during instantiation, before any frame. Switching the source off and on
        // later must not start it again, so the automatic start is used up by the first enabling.
        var copy = world.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        copy.Stop();
        copy.Enabled = false;
        copy.Enabled = true;
        Assert.False(copy.IsPlaying);
    }

    /// <summary>
    /// The gain follows 1 / distance, so 10 gives 0.1 and 250 gives 0.004. Nearer than 1 it is held
    /// at 1, as at 0.5, and by 600 it has been cut to 0. The listener stands at the origin and the
    /// sound lies on its z axis, so the pan stays in the middle.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(10f, 0.1f)]
    [InlineData(250f, 0.004f)]
    [InlineData(600f, 0f)]
    public void AOneShotAtAPointFadesWithDistanceFromTheListener(float distance, float gain)
    {
        using var world = new World();
        world.CreateObject("Camera").AddComponent<AudioListener>();
        AudioSource.PlayClipAtPoint(world, Click, new Vector3(0, 0, distance), 0.5f);
        var e = Device(world).Events.Single();
        Assert.Equal(0.5f * gain, e.Settings.Volume, 4);
        Assert.Equal(0f, e.Settings.Pan, 4);
    }

    [Fact]
    public void ThreeDSourcesPanToTheListenersSidesAndFollowItAsItMoves()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var ears = world.CreateObject("Camera");
        ears.AddComponent<AudioListener>();
        var engine = world.CreateObject("Engine");
        engine.Transform.Position = new Vector3(5, 0, 0);
        var source = engine.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Clip = Success;
        source.Loop = true;
        source.Play();
        var start = Device(world).Events.Single().Settings;
        Assert.True(start.Pan > 0.5f);
        // A distance of 5 gives a gain of 1 / 5 = 0.2.
        Assert.Equal(0.2f, start.Volume, 4);

        // The listener moves past the source, which now lies 5 to its left instead of its right,
        // so the pan changes sign.
        ears.Transform.Position = new Vector3(10, 0, 0);
        host.RunFrame();
        // There is still a single event, so moving the listener updates the running voice and does
        // not start a new one.
        var voice = Device(world).Events.Single().Voice;
        var now = Device(world).SettingsOf(voice)!.Value;
        Assert.True(now.Pan < -0.5f);

        AudioSystem.Of(world).MasterVolume = 0.5f;
        host.RunFrame();
        // The distance is 5 as before, so the volume is 0.2 times the master's 0.5.
        Assert.Equal(0.1f, Device(world).SettingsOf(voice)!.Value.Volume, 4);
    }

    /// <summary>
    /// Fails at the moment of playing and otherwise behaves as the recorder does, so the error
    /// comes from inside the audio system's call to the device.
    /// </summary>
    private sealed class BrokenDevice : RecordingAudioDevice
    {
        public override int Play(AudioClip clip, in VoiceSettings settings) => throw new InvalidOperationException("no mixer");
    }

    [Fact]
    public void TheRecordKeepsTheLatestEventsInOrderAndCountsEveryPlay()
    {
        // With room for three events, the five plays leave only the last three, "a", "c" and "d".
        var device = new RecordingAudioDevice { MaxEvents = 3 };
        var settings = new VoiceSettings(1f, 1f, 0f, false);
        foreach (var name in new[] { "a", "b", "a", "c", "d" }) device.Play(Synth.ToClip(name, Synth.Tone(440f, 0.1f)), settings);
        Assert.Equal(["a", "c", "d"], device.Played);
        Assert.Equal(3, device.Events.Count);
        // Counts outlive the ring: the first "a" and "b" are long overwritten.
        Assert.Equal((2, 1, 1, 0), (device.PlayCount("a"), device.PlayCount("b"), device.PlayCount("d"), device.PlayCount("e")));

        // Five Ended events go into three places, leaving those of voices 3, 4 and 5.
        device.Tick(1f); // all five end; the ring wraps again
        Assert.Equal([AudioEventKind.Ended, AudioEventKind.Ended, AudioEventKind.Ended], device.Events.Select(e => e.Kind));
        // Shrinking drops the oldest event and keeps voices 4 and 5. Growing again keeps both, and
        // the next play is voice 6, as numbers go on counting up.
        device.MaxEvents = 2;
        Assert.Equal([4, 5], device.Events.Select(e => e.Voice));
        device.MaxEvents = 4;
        device.Play(Click, settings);
        Assert.Equal([4, 5, 6], device.Events.Select(e => e.Voice));

        // Clearing resets the play counts along with the events.
        device.ClearEvents();
        Assert.Empty(device.Events);
        Assert.Equal(0, device.PlayCount("a"));
        device.Play(Click, settings);
        Assert.Equal((1, 1), (device.Events.Count, device.PlayCount("click")));
    }

    /// <summary>
    /// The first voice is looping, part played, paused and then stopped, and the second runs out by
    /// itself. The third must inherit nothing from either: it starts at time 0 with its own volume,
    /// moves on when ticked, so it is not paused, and ends after 0.25 + 0.3 = 0.55 s, so it does
    /// not loop.
    /// </summary>
    [Fact]
    public void AVoiceStartedAfterOthersEndedStartsFresh()
    {
        var device = new RecordingAudioDevice();
        int first = device.Play(Success, new VoiceSettings(0.3f, 1f, 0f, true));
        device.Tick(0.2f);
        device.SetPaused(first, true);
        device.Stop(first);
        int ended = device.Play(Click, new VoiceSettings(1f, 1f, 0f, false));
        device.Tick(0.5f); // the click has ended too

        int next = device.Play(Success, new VoiceSettings(0.8f, 1f, 0f, false));
        // A new number keeps the old handles from answering for the new voice.
        Assert.NotEqual(first, next);
        Assert.False(device.IsPlaying(first) || device.IsPlaying(ended));
        Assert.True(device.IsPlaying(next));
        Assert.Equal(0f, device.GetTime(next));
        Assert.Equal(0.8f, device.SettingsOf(next)!.Value.Volume);
        device.Tick(0.25f);
        Assert.Equal(0.25f, device.GetTime(next), 4);
        device.Tick(0.3f);
        Assert.False(device.IsPlaying(next));
        Assert.Equal(AudioEventKind.Ended, device.Events.Last().Kind);
        Assert.Equal("success", device.Events.Last().Clip);
    }

    [Fact]
    public void AFailingDeviceIsLoggedAndTheGameGoesOn()
    {
        using var world = new World();
        world.Log.StartCapture();
        // Added before the source plays, so that the source reaches the failing device and not the
        // default one.
        world.AddSystem(new AudioSystem(new BrokenDevice()));
        var source = world.CreateObject("S").AddComponent<AudioSource>();
        source.Clip = Click;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(world.Log.Captured(LogLevel.Error), e => e.Contains("no mixer"));
    }

    [Fact]
    public void ClipsAre16BitPcmAndWriteAValidWaveFile()
    {
        var clip = AudioClip.FromFloats("x", [0f, 0.5f, -1f, 2f, float.NaN], 8000);
        // Samples are scaled by 32767, so 0.5 becomes 16383.5 and rounds to 16384, and -1 becomes
        // -32767. The value 2 is held at the top of the range, and NaN turns into silence.
        Assert.Equal([0, 16384, -32767, 32767, 0], clip.Samples.Select(s => (int)s));
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In the wave header the sample rate is at byte 24, the bits per sample at 34 and the data
        // size at 40. Five samples of two bytes make 10. The data starts at 44, so byte 46 holds
        // the second sample.
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(16384, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
        // Five samples at 8000 a second last 0.000625 s.
        Assert.Equal(0.000625f, clip.Length, 6);
    }

    [Fact]
    public void SynthesisIsRepeatableAndHasThePitchAskedFor()
    {
        var tone = Synth.Tone(441f, 1f, Waveform.Sine, 1f, 22050);
        int crossings = 0;
        for (int i = 1; i < tone.Length; i++)
            if (tone[i - 1] < 0f && tone[i] >= 0f) crossings++;
        // A 441 Hz tone rises through zero 441 times in a second, but the rise at the very first
        // sample has none before it to compare with, so 440 is allowed too.
        Assert.InRange(crossings, 440, 441);

        Assert.Equal(Synth.Noise(0.1f, seed: 7), Synth.Noise(0.1f, seed: 7));
        Assert.NotEqual(Synth.Noise(0.1f, seed: 7), Synth.Noise(0.1f, seed: 8));

        // A square wave has the same size everywhere, so the absolute value shows the envelope
        // itself. The middle, at 0.5 s, lies after the first two 0.1 s stages and before the
        // closing 0.2 s, where the level holds at 0.5.
        var shaped = Synth.Envelope(Synth.Tone(200f, 1f, Waveform.Square), 0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, shaped[0]);
        Assert.Equal(0.5f, MathF.Abs(shaped[(int)(0.5f * Synth.DefaultRate)]), 3);
        Assert.True(MathF.Abs(shaped[^1]) < 0.01f);

        var mix = Synth.Mix(Synth.Tone(100f, 0.5f), Synth.Silence(1f));
        // The mix is as long as its longest input, here one second of silence against half a
        // second of tone.
        Assert.Equal(Synth.DefaultRate, mix.Length);
        // A gain of 5 drives the noise far outside the range, so the clipping has real work to do.
        Assert.All(Synth.SoftClip(Synth.Gain(Synth.Noise(0.1f), 5f)), v => Assert.InRange(v, -1f, 1f));
    }
}
