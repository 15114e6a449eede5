using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Replay;

/// <summary>
/// Plays a recording back: it stands in for the input device and hands the game, frame by frame,
/// exactly what the recorded run was given, and tells the host each frame's time. At the end
/// <see cref="Verify"/> compares the state hashes and result lines of this run with the recorded
/// ones.
/// </summary>
/// <remarks>
/// The world must start as the recorded one did: the same seed, scene and store (see
/// <see cref="PrepareStore"/>), and no bot or script of its own. Main thread only.
/// </remarks>
public sealed class ReplayPlayer : EngineSystem, IInputDevice, IInputTap
{
    private readonly ReplayFile file;
    private readonly ReplayReader reader;
    private readonly float[] deltas;
    private readonly InputFrame state = new();
    private readonly InputFrame real = new();
    private readonly List<string> names = [];
    private readonly List<(int Frame, ulong Hash)> hashes = [];
    private readonly List<string> results = [];
    private readonly Func<string, bool> isResultLine;
    private float[] axisValues = new float[16];
    private bool[] axisOn = new bool[16];
    private byte[] buttonFlags = new byte[16];
    private (string, float)[] axisScratch = new (string, float)[16];
    private (string, byte)[] buttonScratch = new (string, byte)[16];
    private readonly TouchPoint[] touchScratch = new TouchPoint[InputFrame.MaxTouches];
    private bool mouseScripted;
    private bool realEscapeDown = true;
    private int frame;
    private int strayFrame = -1;

    private ReplayPlayer(ReplayFile file, float[] deltas, Func<string, bool> isResultLine)
    {
        this.file = file;
        this.deltas = deltas;
        this.isResultLine = isResultLine;
        reader = new ReplayReader(file.Events, file.EventsLength);
    }

    /// <summary>
    /// A player for <paramref name="file"/>, or null with the reason when its events cannot be
    /// played (another version of the game, a damaged stream).
    /// </summary>
    public static ReplayPlayer? Create(ReplayFile file, Func<string, bool> isResultLine, out string problem)
    {
        if (file.GameVersion != GameVersion.Text)
        {
            problem = $"it was recorded with version {file.GameVersion} of the game, this is version {GameVersion.Text}";
            return null;
        }
        try
        {
            var deltas = ScanFrames(file);
            problem = "";
            return new ReplayPlayer(file, deltas, isResultLine);
        }
        catch (InvalidDataException e)
        {
            problem = "the file is damaged (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The player of <paramref name="world"/>, or null when it is not a replay.</summary>
    public static ReplayPlayer? Of(World world) => world.GetSystem<ReplayPlayer>();

    /// <summary>The recording being played.</summary>
    public ReplayFile File => file;

    /// <summary>Frames played so far.</summary>
    public int Frame => frame;

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Finished => frame >= deltas.Length;

    /// <summary>The real time of the next frame to play.</summary>
    public float NextDelta => Finished ? 1f / 60f : deltas[frame];

    /// <summary>The device of the window, read only for the key that leaves the replay (Escape); null headless.</summary>
    public IInputDevice? RealDevice { get; set; }

    /// <summary>Set when the world plays on other content than the recording was made with (checked after the first frame).</summary>
    public bool Refused { get; private set; }

    /// <summary>Set when Escape went down on the real keyboard during the replay.</summary>
    public bool LeaveRequested { get; private set; }

    /// <summary>Fills an empty store with the recording's store at the start.</summary>
    public static void PrepareStore(KeyValueStore store, ReplayFile file)
    {
        store.DeleteAll();
        foreach (var v in file.Store) store.SetEntry(v.Key, v.IsFloat, v.Bits);
    }

    protected internal override void OnAdded()
    {
        var input = InputSystem.Of(World);
        RealDevice ??= input.Device is NullInputDevice ? null : input.Device;
        input.Device = this;
        input.Tap = this;
        input.Script.Replaying = true;
        StateHashSystem.Of(World).Logged += (hash, at) => hashes.Add((at, hash));
        World.Log.LineWritten += line =>
        {
            if (isResultLine(line.Text)) results.Add(line.Text);
        };
    }

    // ---- the device ----

    void IInputDevice.Poll(InputFrame target)
    {
        if (RealDevice is { } device)
        {
            real.Clear();
            device.Poll(real);
            bool escape = real.IsKeyDown(Key.Escape);
            if (escape && !realEscapeDown) LeaveRequested = true;
            realEscapeDown = escape;
        }
        if (reader.PeekTag() == ReplayTag.Poll)
        {
            reader.Tag();
            ApplyPoll();
        }
        target.CopyFrom(state);
    }

    void IInputDevice.SetCursorLocked(bool locked) => RealDevice?.SetCursorLocked(false);

    private void ApplyPoll()
    {
        while (true)
        {
            switch (reader.PeekTag())
            {
                case ReplayTag.Screen:
                    reader.Tag();
                    state.ScreenWidth = reader.U16();
                    state.ScreenHeight = reader.U16();
                    break;
                case ReplayTag.MousePosition:
                    reader.Tag();
                    state.MousePosition = new Vector2(reader.F32(), reader.F32());
                    break;
                case ReplayTag.Wheel:
                    reader.Tag();
                    state.MouseWheel = reader.F32();
                    break;
                case ReplayTag.PadAvailable:
                    reader.Tag();
                    state.GamepadAvailable = reader.Byte() != 0;
                    break;
                case ReplayTag.KeyDown or ReplayTag.KeyUp:
                    bool down = reader.Tag() == ReplayTag.KeyDown;
                    int key = reader.U16();
                    if (key < InputFrame.KeyCount) state.KeySpan[key] = down;
                    break;
                case ReplayTag.Mouse:
                    reader.Tag();
                    int mb = reader.Byte();
                    bool mdown = reader.Byte() != 0;
                    if (mb < InputFrame.MouseButtonCount) state.MouseSpan[mb] = mdown;
                    break;
                case ReplayTag.PadButton:
                    reader.Tag();
                    int pb = reader.Byte();
                    bool pdown = reader.Byte() != 0;
                    if (pb < InputFrame.GamepadButtonCount) state.PadSpan[pb] = pdown;
                    break;
                case ReplayTag.PadAxis:
                    reader.Tag();
                    int axis = reader.Byte();
                    float value = reader.F32();
                    if (axis < InputFrame.GamepadAxisCount) state.PadAxisSpan[axis] = value;
                    break;
                case ReplayTag.Touches:
                    reader.Tag();
                    int n = Math.Min((int)reader.Byte(), InputFrame.MaxTouches);
                    for (int i = 0; i < n; i++) touchScratch[i] = new TouchPoint(reader.I32(), new Vector2(reader.F32(), reader.F32()));
                    state.SetTouches(touchScratch.AsSpan(0, n));
                    break;
                case ReplayTag.MouseScripted:
                    reader.Tag();
                    mouseScripted = reader.Byte() != 0;
                    break;
                case ReplayTag.Name:
                    reader.Tag();
                    int index = reader.U16();
                    string name = reader.String();
                    if (index != names.Count) throw new InvalidDataException("names out of order");
                    names.Add(name);
                    Grow(names.Count);
                    break;
                case ReplayTag.AxisSet:
                    reader.Tag();
                    int ai = NameAt(reader.U16());
                    axisOn[ai] = true;
                    axisValues[ai] = reader.F32();
                    break;
                case ReplayTag.AxisCleared:
                    reader.Tag();
                    axisOn[NameAt(reader.U16())] = false;
                    break;
                case ReplayTag.Button:
                    reader.Tag();
                    int bi = NameAt(reader.U16());
                    buttonFlags[bi] = reader.Byte();
                    break;
                default:
                    return;
            }
        }
    }

    private int NameAt(int index) => index < names.Count ? index : throw new InvalidDataException("a name used before it was given");

    private void Grow(int count)
    {
        if (count <= axisOn.Length) return;
        int size = axisOn.Length * 2;
        Array.Resize(ref axisValues, size);
        Array.Resize(ref axisOn, size);
        Array.Resize(ref buttonFlags, size);
        Array.Resize(ref axisScratch, size);
        Array.Resize(ref buttonScratch, size);
    }

    void IInputTap.Polled(InputFrame frameState, ScriptedInput script)
    {
        int axes = 0, buttons = 0;
        for (int i = 0; i < names.Count; i++)
        {
            if (axisOn[i]) axisScratch[axes++] = (names[i], axisValues[i]);
            if (buttonFlags[i] != 0) buttonScratch[buttons++] = (names[i], buttonFlags[i]);
        }
        script.Restore(axisScratch.AsSpan(0, axes), buttonScratch.AsSpan(0, buttons), mouseScripted);
    }

    // ---- the scripted hand ----

    /// <summary>The recorded codes of this physics step, when the recorded run had a scripted hand in it.</summary>
    public bool TryTakeStep(Span<byte> into, out int count)
    {
        count = 0;
        if (reader.PeekTag() != ReplayTag.StepCodes) return false;
        reader.Tag();
        int n = reader.Byte();
        var codes = reader.Bytes(n);
        count = Math.Min(n, into.Length);
        codes[..count].CopyTo(into);
        return true;
    }

    protected internal override void EndFrame()
    {
        if (Finished) return;
        while (!reader.AtEnd)
        {
            var tag = reader.Tag();
            if (tag == ReplayTag.EndFrame) break;
            if (tag == ReplayTag.Delta)
            {
                reader.F32();
                continue;
            }
            // Input the recorded frame had and this one did not take: the runs have parted.
            if (strayFrame < 0)
            {
                strayFrame = frame + 1;
                World.Log.Warning($"Replay: frame {strayFrame} did not take all of its recorded input ({tag}); the replay no longer follows the recording");
            }
            SkipEvent(reader, tag);
        }
        frame++;
        if (frame == 1 && ReplayRecorder.ContentFingerprint(World) != file.ContentFingerprint)
        {
            Refused = true;
            World.Log.Error("Replay refused: it was made with other content (the level's geometry or machines differ)");
        }
    }

    /// <summary>
    /// Compares this run with the recording: every recorded state hash and result line must have
    /// come again, in order. Logs one line and returns whether they did.
    /// </summary>
    public bool Verify()
    {
        for (int i = 0; i < file.Hashes.Count; i++)
        {
            var (at, hash) = file.Hashes[i];
            if (i >= hashes.Count || hashes[i].Frame != at || hashes[i].Hash != hash)
            {
                string got = i < hashes.Count ? $"{hashes[i].Hash:x16} at frame {hashes[i].Frame}" : "no hash";
                World.Log.Error(string.Create(CultureInfo.InvariantCulture, $"Replay differs from its recording: state hash {hash:x16} at frame {at} was recorded, this run gave {got}"));
                return false;
            }
        }
        for (int i = 0; i < file.Results.Count; i++)
        {
            if (i >= results.Count || results[i] != file.Results[i])
            {
                World.Log.Error($"Replay differs from its recording: \"{file.Results[i]}\" was recorded, this run gave \"{(i < results.Count ? results[i] : "nothing")}\"");
                return false;
            }
        }
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay matches its recording: {file.FrameCount} frames, {file.Results.Count} result lines and {file.Hashes.Count} state hashes the same"));
        return true;
    }

    /// <summary>Checks the stream frame by frame and gives each frame's time.</summary>
    private static float[] ScanFrames(ReplayFile file)
    {
        var r = new ReplayReader(file.Events, file.EventsLength);
        var deltas = new float[file.FrameCount];
        float delta = 1f / 60f;
        int frames = 0;
        while (!r.AtEnd)
        {
            var tag = r.Tag();
            if (tag == ReplayTag.EndFrame)
            {
                if (frames >= deltas.Length) throw new InvalidDataException("more frames than it says");
                deltas[frames++] = delta;
                continue;
            }
            if (tag == ReplayTag.Delta)
            {
                delta = r.F32();
                if (!float.IsFinite(delta) || delta < 0f) throw new InvalidDataException("a frame time that is not a time");
                continue;
            }
            SkipEvent(r, tag);
        }
        if (frames != deltas.Length) throw new InvalidDataException($"{frames} frames of the {deltas.Length} it says");
        return deltas;
    }

    private static void SkipEvent(ReplayReader r, ReplayTag tag)
    {
        switch (tag)
        {
            case ReplayTag.Poll: break;
            case ReplayTag.Delta or ReplayTag.Wheel: r.F32(); break;
            case ReplayTag.KeyDown or ReplayTag.KeyUp or ReplayTag.AxisCleared: r.U16(); break;
            case ReplayTag.Mouse or ReplayTag.PadButton: r.Byte(); r.Byte(); break;
            case ReplayTag.MousePosition: r.F32(); r.F32(); break;
            case ReplayTag.PadAvailable or ReplayTag.MouseScripted: r.Byte(); break;
            case ReplayTag.PadAxis: r.Byte(); r.F32(); break;
            case ReplayTag.Touches:
                int n = r.Byte();
                for (int i = 0; i < n; i++) { r.I32(); r.F32(); r.F32(); }
                break;
            case ReplayTag.Screen: r.U16(); r.U16(); break;
            case ReplayTag.Name: r.U16(); r.String(); break;
            case ReplayTag.AxisSet: r.U16(); r.F32(); break;
            case ReplayTag.Button: r.U16(); r.Byte(); break;
            case ReplayTag.StepCodes: r.Bytes(r.Byte()); break;
            default: throw new InvalidDataException($"an unknown event {(byte)tag}");
        }
    }
}
