using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Audio;

/// <summary>
/// Plays a clip from its object: volume, pitch, looping; 2D, or 3D (fading with the distance from
/// the <see cref="AudioListener"/> and panned) by <see cref="SpatialBlend"/>. <see cref="PlayOneShot"/>
/// layers short sounds without interrupting the clip. Disabling or deactivating the source stops it.
/// </summary>
/// <remarks>
/// Sound runs in real time, not game time: pausing the game does not slow it. Without a sound card
/// every call still works and <see cref="IsPlaying"/> stays true for as long as the clip would play.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    [SceneField] private float volume = 1f;
    [SceneField] private float pitch = 1f;
    [SceneField] private float spatialBlend;

    [NonSerialized] private int voice;
    [NonSerialized] private bool paused;
    [NonSerialized] private bool playedOnAwake;
    [NonSerialized] internal readonly List<int> OneShots = [];
    [NonSerialized] internal bool Tracked;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Starts the clip when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>A long clip (music) played as a stream.</summary>
    public bool Streamed { get; set; }

    public bool Mute { get; set; }

    /// <summary>Music rather than an effect: scaled by <see cref="AudioSystem.MusicVolume"/> instead of <see cref="AudioSystem.EffectsVolume"/>.</summary>
    public bool IsMusic { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Playback speed and pitch, in [0, 3]; 0 holds the sound silent where it is.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch;
    }

    /// <summary>0 plays flat (2D), 1 fully placed in the world (3D).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlend;
    }

    /// <summary>Within this distance a 3D sound plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a 3D sound is silent.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>True while the clip plays (not paused, not finished, not stopped).</summary>
    public bool IsPlaying => voice != 0 && !paused && System is { } s && s.Device.IsPlaying(voice);

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => voice != 0 && System is { } s ? s.Device.GetTime(voice) : 0f;

    private AudioSystem? System => World is { } w ? AudioSystem.Of(w) : null;

    /// <summary>Plays the clip from its start, replacing what this source played; nothing without a clip.</summary>
    public void Play()
    {
        if (System is not { } s) return;
        StopVoice(s);
        if (Clip is null || !IsRunning) return;
        voice = s.StartVoice(Clip, this, Settings(s, 1f));
        paused = false;
        s.Track(this);
    }

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of game time.</summary>
    public void PlayDelayed(float delay) => Invoke(Play, delay);

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (System is not { } s) return;
        StopVoice(s);
        foreach (int v in OneShots) s.Device.Stop(v);
        OneShots.Clear();
    }

    public void Pause()
    {
        if (voice == 0 || paused || System is not { } s) return;
        paused = true;
        s.Device.SetPaused(voice, true);
    }

    public void UnPause()
    {
        if (voice == 0 || !paused || System is not { } s) return;
        paused = false;
        s.Device.SetPaused(voice, false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsRunning || System is not { } s) return;
        var settings = Settings(s, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f) with { Loop = false, Stream = false };
        int v = s.StartVoice(clip, this, settings);
        if (v == 0) return;
        OneShots.Add(v);
        s.Track(this);
    }

    /// <summary>Plays <paramref name="clip"/> once at a world point, fading with the distance from the listener.</summary>
    public static void PlayClipAtPoint(World world, AudioClip? clip, Vector3 position, float volume = 1f) =>
        AudioSystem.Of(world).PlayClipAtPoint(clip, position, volume);

    internal VoiceSettings Settings(AudioSystem s, float scale)
    {
        float v = Mute ? 0f : volume * scale;
        float pan = 0f;
        if (spatialBlend > 0f)
        {
            var (gain, side) = s.Spatialize(Transform.Position, MinDistance, MaxDistance);
            v *= 1f - spatialBlend + spatialBlend * gain;
            pan = side * spatialBlend;
        }
        return new VoiceSettings(v * s.MasterVolume * (IsMusic ? s.MusicVolume : s.EffectsVolume), pitch, pan, Loop, Streamed);
    }

    /// <summary>Refreshes the voices' settings; false once nothing of this source plays.</summary>
    internal bool Refresh(AudioSystem s)
    {
        if (voice != 0)
        {
            if (!paused && !s.Device.IsPlaying(voice)) voice = 0;
            else s.Device.Update(voice, Settings(s, 1f));
        }
        for (int i = OneShots.Count - 1; i >= 0; i--)
            if (!s.Device.IsPlaying(OneShots[i])) OneShots.RemoveAt(i);
        return voice != 0 || OneShots.Count > 0;
    }

    protected internal override void OnEnable()
    {
        // A copy made ahead for a pool is put away at once: its sound waits for its real use.
        if (PlayOnAwake && !playedOnAwake && World is not { IsPrewarming: true })
        {
            playedOnAwake = true;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        if (World?.GetSystem<AudioSystem>() is not { } s) return;
        StopVoice(s);
        foreach (int v in OneShots) s.Device.Stop(v);
        OneShots.Clear();
    }

    /// <summary>Drops the voices without stopping them: their device is gone.</summary>
    internal void Forget()
    {
        voice = 0;
        paused = false;
        OneShots.Clear();
    }

    private void StopVoice(AudioSystem s)
    {
        if (voice != 0) s.Device.Stop(voice);
        voice = 0;
        paused = false;
    }
}
