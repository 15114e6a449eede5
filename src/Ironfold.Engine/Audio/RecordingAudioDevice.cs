using System.Runtime.InteropServices;
using System.Collections;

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
/// <remarks>
/// Keeps the last <see cref="MaxEvents"/> events in a ring (the oldest are overwritten) and a count of
/// plays per clip that drops nothing, so a long headless run stays small and, once every clip has
/// played and the ring is filled, records without allocating.
/// </remarks>
public class RecordingAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public VoiceSettings Settings;
        public double Position;
        public bool Paused;
    }

    /// <summary>The recorded events, oldest first, over a ring that is allocated once.</summary>
    private sealed class EventRing(RecordingAudioDevice owner) : IReadOnlyCollection<AudioEvent>
    {
        public int Count => owner.count;

        public IEnumerator<AudioEvent> GetEnumerator()
        {
            for (int i = 0; i < owner.count; i++) yield return owner.ring[(owner.head + i) % owner.ring.Length];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private readonly Dictionary<int, Voice> voices = [];
    private readonly Stack<Voice> spareVoices = new();
    private readonly List<int> ended = [];
    private readonly Dictionary<string, int> playCounts = new(StringComparer.Ordinal);
    private readonly EventRing events;
    private AudioEvent[] ring = [];
    private int head;
    private int count;
    private int maxEvents = 2048;
    private int nextVoice;

    public RecordingAudioDevice() => events = new EventRing(this);

    /// <summary>How many of the latest events are kept (at least 1).</summary>
    public int MaxEvents
    {
        get => maxEvents;
        set
        {
            value = Math.Max(1, value);
            if (value == maxEvents) return;
            var kept = events.Skip(Math.Max(0, count - value)).ToArray();
            maxEvents = value;
            ring = ring.Length == 0 ? [] : new AudioEvent[value];
            kept.CopyTo(ring, 0);
            head = 0;
            count = kept.Length;
        }
    }

    public virtual bool IsReady => false;

    /// <summary>Real seconds the device has been ticked for.</summary>
    public double Time { get; private set; }

    public IReadOnlyCollection<AudioEvent> Events => events;

    /// <summary>Names of the clips started, in order (of the events still kept).</summary>
    public IEnumerable<string> Played => events.Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip);

    /// <summary>How often the clip named <paramref name="clip"/> was started since the last <see cref="ClearEvents"/>, however long ago.</summary>
    public int PlayCount(string clip) => playCounts.GetValueOrDefault(clip);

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

    public void ClearEvents()
    {
        head = count = 0;
        // Counts go back to zero but the clips stay known, so counting again allocates nothing.
        foreach (var clip in playCounts.Keys) CollectionsMarshal.GetValueRefOrNullRef(playCounts, clip) = 0;
    }

    public virtual int Play(AudioClip clip, in VoiceSettings settings)
    {
        int id = ++nextVoice;
        var v = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
        v.Clip = clip;
        v.Settings = settings;
        v.Position = 0;
        v.Paused = false;
        voices[id] = v;
        CollectionsMarshal.GetValueRefOrAddDefault(playCounts, clip.Name, out _)++;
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
        Release(v);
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
            voices.Remove(id, out var v);
            Record(AudioEventKind.Ended, id, v!.Clip.Name, v.Settings);
            Release(v);
        }
    }

    private void Release(Voice v)
    {
        v.Clip = null!;
        spareVoices.Push(v);
    }

    private void Record(AudioEventKind kind, int voice, string clip, in VoiceSettings settings)
    {
        if (ring.Length == 0) ring = new AudioEvent[maxEvents];
        var e = new AudioEvent(kind, voice, clip, settings, Time);
        if (count < ring.Length)
        {
            ring[(head + count) % ring.Length] = e;
            count++;
        }
        else
        {
            ring[head] = e;
            head = (head + 1) % ring.Length;
        }
    }
}
