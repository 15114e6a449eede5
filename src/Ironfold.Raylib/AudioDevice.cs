/*
 * Play turns a clip into a numbered voice, and the later calls find that voice by its number in
 * one dictionary. StartSound or StartMusic gets the native side going, Apply pushes volume, pitch,
 * pan and pause to it, and Release undoes it. Tick has to run regularly: it feeds streamed voices,
 * restarts looping sounds and drops voices that have ended. A clip's loaded wave and sound copies
 * hang on the clip itself and outlive its voices, until Dispose.
 */
using System.Runtime.InteropServices;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Raylib;

/// <summary>
/// Sound through Raylib's mixer. When the machine has no sound device (Raylib then reports it not
/// ready), every call goes to a <see cref="RecordingAudioDevice"/>: silent, timed, recorded.
/// </summary>
/// <remarks>
/// Main thread. Each clip is loaded once as a wave and played through a few sound copies of it (made
/// from the wave; sound aliases crash without a device, so none are used), so one clip can sound
/// several times at once. Streamed voices (music) play from a native copy of the clip's file bytes,
/// freed after the stream is unloaded. Dispose before the window closes.
/// </remarks>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int MaxCopiesPerClip = 8;

    /// <summary>
    /// What one clip has loaded, kept in its NativeHandle and shared by its voices. Copies and
    /// Owners run in parallel: Owners[i] is the id of the voice using Copies[i], or 0 when that
    /// copy is free.
    /// </summary>
    private sealed class ClipSounds
    {
        public Wave Wave;
        public readonly List<Sound> Copies = [];
        public readonly List<int> Owners = [];
        public bool Failed;
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public ClipSounds? Sounds;
        /// <summary>
        /// Index into the clip's Copies; stays -1 for a streamed voice.
        /// </summary>
        public int Copy = -1;
        public Music Music;
        public byte* MusicBytes;
        public bool IsMusic;
        public VoiceSettings Settings;
        public bool Paused;
        /// <summary>
        /// Set by Apply when the pitch is too low to play. Kept apart from Paused, so IsPlaying
        /// still reports such a voice as playing.
        /// </summary>
        public bool HeldByPitch;
        /// <summary>
        /// Seconds into the clip, counted by Tick for sounds only; streams ask Raylib for their
        /// time.
        /// </summary>
        public double Position;
    }

    private readonly RecordingAudioDevice fallback = new();
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<ClipSounds> loaded = [];
    /// <summary>
    /// Scratch list reused by each Tick, so ended voices can be collected without a new allocation.
    /// </summary>
    private readonly List<int> ended = [];
    private readonly EngineLog log;
    private readonly bool ready;
    private int nextVoice;
    private bool disposed;

    /// <summary>Opens the sound device; without one, the device runs silently.</summary>
    public RaylibAudioDevice(EngineLog log)
    {
        this.log = log;
        RL.InitAudioDevice();
        ready = RL.IsAudioDeviceReady();
        if (!ready) log.Warning("No sound device: the game runs silently");
    }

    public bool IsReady => ready && !disposed;

    /// <summary>The silent stand-in used without a sound device; it records what would have played.</summary>
    public RecordingAudioDevice Fallback => fallback;

    /// <summary>
    /// Returns the new voice's id, or 0 when nothing started: an empty clip, or one that failed to
    /// load. Ids count up from 1, so 0 can also mark a free copy, and a lower id means an older
    /// voice. A failed start uses up its id but stores no voice.
    /// </summary>
    public int Play(AudioClip clip, in VoiceSettings settings)
    {
        if (!IsReady) return fallback.Play(clip, settings);
        if (clip.Frames == 0) return 0;
        var voice = new Voice { Clip = clip, Settings = settings };
        int id = ++nextVoice;
        if (settings.Stream ? !StartMusic(voice) : !StartSound(voice, id)) return 0;
        voices[id] = voice;
        Apply(voice);
        return id;
    }

    public void Update(int voice, in VoiceSettings settings)
    {
        if (!IsReady)
        {
            fallback.Update(voice, settings);
            return;
        }
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Settings = settings;
        Apply(v);
    }

    public void Stop(int voice)
    {
        if (!IsReady)
        {
            fallback.Stop(voice);
            return;
        }
        if (voices.Remove(voice, out var v)) Release(v, voice);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!IsReady)
        {
            fallback.SetPaused(voice, paused);
            return;
        }
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        Apply(v);
    }

    public bool IsPlaying(int voice) => IsReady ? voices.TryGetValue(voice, out var v) && !v.Paused : fallback.IsPlaying(voice);

    public float GetTime(int voice)
    {
        if (!IsReady) return fallback.GetTime(voice);
        if (!voices.TryGetValue(voice, out var v)) return 0f;
        return v.IsMusic ? RL.GetMusicTimePlayed(v.Music) : (float)v.Position;
    }

    public void Tick(float realDelta)
    {
        if (!IsReady)
        {
            fallback.Tick(realDelta);
            return;
        }
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            // Raylib reports a paused sound as not playing, so without this skip a paused or held
            // voice would be taken for an ended one and released.
            if (v.Paused || v.HeldByPitch) continue;
            if (v.IsMusic)
            {
                // A stream plays from small buffers that this call refills; it also carries out
                // the looping.
                RL.UpdateMusicStream(v.Music);
                if (!RL.IsMusicStreamPlaying(v.Music)) ended.Add(id);
                continue;
            }
            double length = v.Clip.Length;
            // Time in the clip runs at the pitch's rate: 0.5 s at pitch 2 moves the position by 1
            // s.
            v.Position += realDelta * v.Settings.Pitch;
            var sound = v.Sounds!.Copies[v.Copy];
            if (RL.IsSoundPlaying(sound)) continue;
            if (v.Settings.Loop)
            {
                // The mixer has no looping sounds: start over the moment it ends.
                v.Position = length > 0 ? v.Position % length : 0;
                RL.PlaySound(sound);
            }
            else
            {
                ended.Add(id);
            }
        }
        // Released only after the loop, so the dictionary is not changed while it is being
        // enumerated.
        foreach (int id in ended)
            if (voices.Remove(id, out var v)) Release(v, id);
    }

    public void Dispose()
    {
        if (disposed) return;
        if (ready)
        {
            // Voices go first, as they still use the copies and the streams; then the copies, the
            // waves and last the device.
            foreach (var (id, v) in voices) Release(v, id);
            voices.Clear();
            foreach (var c in loaded)
            {
                foreach (var s in c.Copies) RL.UnloadSound(s);
                if (c.Wave.Data != null) RL.UnloadWave(c.Wave);
            }
            loaded.Clear();
            RL.CloseAudioDevice();
        }
        disposed = true;
    }

    private bool StartSound(Voice voice, int id)
    {
        var sounds = SoundsOf(voice.Clip);
        if (sounds is null) return false;
        int copy = -1;
        for (int i = 0; i < sounds.Copies.Count; i++)
        {
            // A copy is also free when its owner is no longer among the live voices.
            if (sounds.Owners[i] == 0 || !voices.ContainsKey(sounds.Owners[i]))
            {
                copy = i;
                break;
            }
        }
        if (copy < 0 && sounds.Copies.Count < MaxCopiesPerClip)
        {
            var s = RL.LoadSoundFromWave(sounds.Wave);
            if (RL.IsSoundValid(s))
            {
                sounds.Copies.Add(s);
                sounds.Owners.Add(0);
                copy = sounds.Copies.Count - 1;
            }
        }
        if (copy < 0)
        {
            // Every copy is busy: the oldest voice of this clip gives way.
            copy = 0;
            // Ids only grow, so the smallest owner is the oldest voice. With owners 3 to 10 in the
            // eight copies, voice 11 takes copy 0 from voice 3.
            int oldest = int.MaxValue;
            for (int i = 0; i < sounds.Owners.Count; i++)
            {
                if (sounds.Owners[i] < oldest)
                {
                    oldest = sounds.Owners[i];
                    copy = i;
                }
            }
            // Stopping runs Release, which sets this copy's owner to 0, so the new owner must be
            // written after it.
            Stop(oldest);
        }
        sounds.Owners[copy] = id;
        voice.Sounds = sounds;
        voice.Copy = copy;
        RL.PlaySound(sounds.Copies[copy]);
        return true;
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (clip.NativeHandle is ClipSounds known) return known.Failed ? null : known;
        var sounds = new ClipSounds();
        // Stored before loading, so a clip that fails is remembered: later plays return null at
        // once, without another attempt or log line.
        clip.NativeHandle = sounds;
        byte[] wav = clip.ToWav();
        fixed (byte* data = wav)
        {
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            sounds.Wave = RL.LoadWaveFromMemory(type, data, wav.Length);
        }
        if (!RL.IsWaveValid(sounds.Wave))
        {
            log.Error($"Sound {clip.Name} could not be loaded; it stays silent");
            sounds.Failed = true;
            return null;
        }
        var first = RL.LoadSoundFromWave(sounds.Wave);
        if (!RL.IsSoundValid(first))
        {
            log.Error($"Sound {clip.Name} could not be prepared; it stays silent");
            sounds.Failed = true;
            return null;
        }
        sounds.Copies.Add(first);
        sounds.Owners.Add(0);
        loaded.Add(sounds);
        return sounds;
    }

    private bool StartMusic(Voice voice)
    {
        byte[] wav = voice.Clip.ToWav();
        // The stream reads from these bytes for as long as it plays, so they live in native memory.
        byte* bytes = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.AsSpan().CopyTo(new Span<byte>(bytes, wav.Length));
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = RL.LoadMusicStreamFromMemory(type, bytes, wav.Length);
        // No buffer means the stream did not open; the bytes are freed here because no voice will
        // own them.
        if (music.Stream.Buffer == IntPtr.Zero)
        {
            NativeMemory.Free(bytes);
            log.Error($"Music {voice.Clip.Name} could not be streamed; it stays silent");
            return false;
        }
        music.Looping = voice.Settings.Loop;
        voice.Music = music;
        voice.MusicBytes = bytes;
        voice.IsMusic = true;
        RL.PlayMusicStream(music);
        return true;
    }

    /// <summary>
    /// Pushes the voice's whole state, so it runs after the start and after each change of settings
    /// or pause. A pan of 0.5 comes out as 0.25. A pitch of 0 gives hold and is sent as 0.01;
    /// raising it later resumes the voice where it stood, unless it is also paused.
    /// </summary>
    private static void Apply(Voice v)
    {
        var s = v.Settings;
        // Raylib 5.5 pans from 1 (left) through 0.5 to 0 (right).
        float pan = 0.5f - Math.Clamp(s.Pan, -1f, 1f) * 0.5f;
        float volume = Math.Clamp(s.Volume, 0f, 1f);
        // A pitch of 0 would stall the resampler: hold the sound where it is instead.
        bool hold = s.Pitch < 0.01f;
        float pitch = Math.Clamp(s.Pitch, 0.01f, 3f);
        if (v.IsMusic)
        {
            // Music is a struct, so the flag is set on the voice's own value, the one Tick passes
            // to Raylib.
            v.Music.Looping = s.Loop;
            RL.SetMusicVolume(v.Music, volume);
            RL.SetMusicPitch(v.Music, pitch);
            RL.SetMusicPan(v.Music, pan);
            bool pause = v.Paused || hold;
            if (pause) RL.PauseMusicStream(v.Music);
            else RL.ResumeMusicStream(v.Music);
        }
        else
        {
            var sound = v.Sounds!.Copies[v.Copy];
            RL.SetSoundVolume(sound, volume);
            RL.SetSoundPitch(sound, pitch);
            RL.SetSoundPan(sound, pan);
            bool pause = v.Paused || hold;
            if (pause) RL.PauseSound(sound);
            else RL.ResumeSound(sound);
        }
        v.HeldByPitch = hold;
    }

    private static void Release(Voice v, int id)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            // Only after the unload, since the stream reads from these bytes until then.
            if (v.MusicBytes != null) NativeMemory.Free(v.MusicBytes);
            v.MusicBytes = null;
            return;
        }
        // The owner check keeps a voice from silencing a copy that has since passed to another
        // voice. The copy itself stays loaded for the next play.
        if (v.Sounds is { } s && v.Copy >= 0 && s.Owners[v.Copy] == id)
        {
            RL.StopSound(s.Copies[v.Copy]);
            s.Owners[v.Copy] = 0;
        }
    }
}
