namespace Ironfold.Engine.Audio;

/// <summary>What an audio call asked for.</summary>
public enum AudioEventKind
{
    Play,
    Stop,
    Pause,
    Resume,
    Ended,
}

/// <summary>One recorded audio call: the clip, the voice and its settings, and the device time (real seconds) it happened at.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, int Voice, string Clip, VoiceSettings Settings, double Time);

/// <summary>
/// The device of machines without sound: nothing is heard, but every voice keeps time as if it
/// played (a clip of 0.5 s at pitch 1 plays for 0.5 s of real time, a loop until stopped), and
/// every call is recorded so that tests can check what would have been heard.
/// </summary>
/// <remarks>Keeps at most <see cref="MaxEvents"/> events (the oldest are dropped), so a long headless run stays small.</remarks>
public class RecordingAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public VoiceSettings Settings;
        public double Position;
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> ended = [];
    private readonly Queue<AudioEvent> events = new();
    private int nextVoice;

    public int MaxEvents { get; set; } = 10_000;

    public virtual bool IsReady => false;

    /// <summary>Real seconds the device has been ticked for.</summary>
    public double Time { get; private set; }

    public IReadOnlyCollection<AudioEvent> Events => events;

    /// <summary>Names of the clips started, in order.</summary>
    public IEnumerable<string> Played => events.Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip);

    /// <summary>Voices playing now.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in voices.Values)
                if (!v.Paused) n++;
            return n;
        }
    }

    /// <summary>The settings a voice plays with now, or null when it is not playing.</summary>
    public VoiceSettings? SettingsOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Settings : null;

    public void ClearEvents() => events.Clear();

    public virtual int Play(AudioClip clip, in VoiceSettings settings)
    {
        int id = ++nextVoice;
        voices[id] = new Voice { Clip = clip, Settings = settings };
        Record(AudioEventKind.Play, id, clip.Name, settings);
        return id;
    }

    public virtual void Update(int voice, in VoiceSettings settings)
    {
        if (voices.TryGetValue(voice, out var v)) v.Settings = settings;
    }

    public virtual void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Record(AudioEventKind.Stop, voice, v.Clip.Name, v.Settings);
    }

    public virtual void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        Record(paused ? AudioEventKind.Pause : AudioEventKind.Resume, voice, v.Clip.Name, v.Settings);
    }

    public virtual bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused;

    public virtual float GetTime(int voice) => voices.TryGetValue(voice, out var v) ? (float)v.Position : 0f;

    public virtual void Tick(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        Time += realDelta;
        ended.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Paused) continue;
            double length = v.Clip.Length;
            v.Position += realDelta * Math.Max(0f, v.Settings.Pitch);
            if (v.Position < length) continue;
            if (v.Settings.Loop && length > 0) v.Position %= length;
            else ended.Add(id);
        }
        foreach (int id in ended)
        {
            var v = voices[id];
            voices.Remove(id);
            Record(AudioEventKind.Ended, id, v.Clip.Name, v.Settings);
        }
    }

    private void Record(AudioEventKind kind, int voice, string clip, in VoiceSettings settings)
    {
        events.Enqueue(new AudioEvent(kind, voice, clip, settings, Time));
        while (events.Count > MaxEvents) events.Dequeue();
    }
}
