namespace Ironfold.Engine.Audio;

/// <summary>How one voice plays: volume in [0, 1], pitch (1 = as recorded), pan from -1 (left) to 1 (right), looping, streamed.</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan, bool Loop, bool Stream = false);

/// <summary>
/// Where sounds are played. A voice is one playing instance of a clip, named by a positive id; id 0
/// means nothing was started. Without a sound card a device still answers every call (and keeps
/// time, so that a voice stops playing when its clip would have ended).
/// </summary>
/// <remarks>Called on the main thread only; <see cref="Tick"/> once per frame with the real frame time.</remarks>
public interface IAudioDevice
{
    /// <summary>True when sounds are actually heard.</summary>
    bool IsReady { get; }

    int Play(AudioClip clip, in VoiceSettings settings);

    void Update(int voice, in VoiceSettings settings);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip, 0 for a voice that is not playing.</summary>
    float GetTime(int voice);

    /// <summary>Advances the device by one frame of real time: loops restart, streams refill, finished voices end.</summary>
    void Tick(float realDelta);
}
