using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Audio;

/// <summary>
/// The world's sound: the device, the listener, the sources that play, one-shots at world points and
/// the master volume. One per world; without a device it uses a <see cref="RecordingAudioDevice"/>.
/// </summary>
/// <remarks>
/// In <see cref="EngineSystem.EndFrame"/> it updates the playing voices (3D fading and panning follow
/// the listener and the sources) and ticks the device with the frame's real time. Main thread only.
/// </remarks>
public sealed class AudioSystem : EngineSystem
{
    private readonly struct PointShot(int voice, Vector3 position, float volume, float min, float max)
    {
        public readonly int Voice = voice;
        public readonly Vector3 Position = position;
        public readonly float Volume = volume;
        public readonly float Min = min;
        public readonly float Max = max;
    }

    private readonly List<AudioSource> playing = [];
    private readonly List<PointShot> pointShots = [];
    private readonly List<AudioListener> listeners = [];
    private float masterVolume = 1f;

    private IAudioDevice device;

    public AudioSystem(IAudioDevice? device = null) => this.device = device ?? new RecordingAudioDevice();

    /// <summary>The audio system of <paramref name="world"/>, added with a silent recording device when missing.</summary>
    public static AudioSystem Of(World world) => EngineSystems.Find<AudioSystem>(world);

    /// <summary>
    /// Where voices play. Replacing it (a window backend arriving after start-up) forgets the voices of
    /// the old device: sources that were playing read as stopped.
    /// </summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            if (ReferenceEquals(device, value)) return;
            device = value ?? new RecordingAudioDevice();
            foreach (var s in playing)
            {
                s.Forget();
                s.Tracked = false;
            }
            playing.Clear();
            pointShots.Clear();
        }
    }

    /// <summary>Multiplies the voices of music sources (<see cref="AudioSource.IsMusic"/>), in [0, 1]; the settings' music volume.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : musicVolume;
    }

    /// <summary>Multiplies every other voice (effects, one-shots at a point), in [0, 1]; the settings' effects volume.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : effectsVolume;
    }

    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    /// <summary>Multiplies every voice, in [0, 1].</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : masterVolume;
    }

    /// <summary>The listener in use: the most recently enabled one.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    /// <summary>Plays a clip once at a world point; it fades with distance from the listener (full within 1 unit, silent beyond 500).</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        if (clip is null) return;
        if (!float.IsFinite(volume)) volume = 1f;
        var (gain, pan) = Spatialize(position, minDistance, maxDistance);
        int voice = StartVoice(clip, null, new VoiceSettings(Math.Clamp(volume, 0f, 1f) * gain * masterVolume * effectsVolume, 1f, pan, false));
        if (voice != 0) pointShots.Add(new PointShot(voice, position, volume, minDistance, maxDistance));
    }

    /// <summary>Gain in [0, 1] and pan in [-1, 1] of a sound at <paramref name="position"/> as the listener hears it.</summary>
    public (float Gain, float Pan) Spatialize(Vector3 position, float minDistance, float maxDistance)
    {
        if (Listener is not { } l) return (1f, 0f);
        var t = l.Transform;
        Vector3 offset = position - t.Position;
        float d = offset.Length();
        minDistance = MathF.Max(0.01f, minDistance);
        float gain = d <= minDistance ? 1f : d >= maxDistance ? 0f : minDistance / d;
        float pan = d > 1e-4f ? GameMath.Clamp(Vector3.Dot(offset / d, t.Right), -1f, 1f) * 0.8f : 0f;
        return (gain, pan);
    }

    internal int StartVoice(AudioClip clip, AudioSource? source, in VoiceSettings settings)
    {
        try
        {
            return Device.Play(clip, settings);
        }
        catch (Exception e)
        {
            World?.Log.Error($"Playing {clip.Name}{(source is null ? "" : $" on {source}")} failed: {e.Message}");
            return 0;
        }
    }

    internal void Track(AudioSource s)
    {
        if (s.Tracked) return;
        s.Tracked = true;
        playing.Add(s);
    }

    protected internal override void EndFrame()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (!s.IsDestroyed && s.Refresh(this)) continue;
            s.Tracked = false;
            playing.RemoveAt(i);
        }
        for (int i = pointShots.Count - 1; i >= 0; i--)
        {
            var p = pointShots[i];
            if (!Device.IsPlaying(p.Voice))
            {
                pointShots.RemoveAt(i);
                continue;
            }
            var (gain, pan) = Spatialize(p.Position, p.Min, p.Max);
            Device.Update(p.Voice, new VoiceSettings(Math.Clamp(p.Volume, 0f, 1f) * gain * masterVolume * effectsVolume, 1f, pan, false));
        }
        try
        {
            Device.Tick(World.Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            World.Log.Error($"Audio device update failed: {e.Message}");
        }
    }
}
