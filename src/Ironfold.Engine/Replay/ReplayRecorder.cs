using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Replay;

/// <summary>
/// Records a run as it is played: each frame's real time and everything the input system handed
/// the game (the device's keys, buttons, axes, pad, pointer and touches, scripted named axes and
/// buttons, and the codes a scripted hand gave in each physics step), as changes from the frame
/// before. <see cref="Finish"/> adds the state hashes and result lines the run logged and gives
/// the recording.
/// </summary>
/// <remarks>
/// Add it before the first scene loads. It costs a comparison of the input frame and a few bytes a
/// frame, in a buffer made up front; nothing is allocated per frame while the buffer has room (a
/// ten-minute run fits the first one). Main thread only.
/// </remarks>
public sealed class ReplayRecorder : EngineSystem, IInputTap
{
    private readonly ReplayWriter events = new(512 * 1024);
    private readonly InputFrame last = new();
    private readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    private readonly List<(int Frame, ulong Hash)> hashes = [];
    private readonly List<string> results = [];
    private readonly Func<string, bool> isResultLine;
    private readonly List<StoredValue> storeAtStart;
    private readonly string startScene;
    private float[] axisValues = new float[16];
    private bool[] axisOn = new bool[16];
    private bool[] axisSeen = new bool[16];
    private byte[] buttonFlags = new byte[16];
    private bool mouseScripted;
    private float lastDelta = float.NaN;
    private int frames;
    private bool firstPoll = true;
    private ulong fingerprint;
    private bool fingerprinted;

    /// <param name="startScene">The scene the run starts in.</param>
    /// <param name="isResultLine">Which log lines are the run's results, kept to check a replay by.</param>
    /// <param name="store">The store as the run starts (the replay starts from the same).</param>
    public ReplayRecorder(string startScene, KeyValueStore store, Func<string, bool> isResultLine)
    {
        this.startScene = startScene;
        this.isResultLine = isResultLine;
        storeAtStart = Snapshot(store);
        // Whole screen size and pointer are written with the first poll.
        last.ScreenWidth = -1;
        last.ScreenHeight = -1;
        last.MousePosition = new Vector2(float.NaN);
    }

    /// <summary>The recorder of <paramref name="world"/>, or null when the run is not recorded.</summary>
    public static ReplayRecorder? Of(World world) => world.GetSystem<ReplayRecorder>();

    /// <summary>Frames recorded so far.</summary>
    public int Frames => frames;

    /// <summary>Bytes of events recorded so far (before packing).</summary>
    public int EventBytes => events.Length;

    protected internal override void OnAdded()
    {
        InputSystem.Of(World).Tap = this;
        StateHashSystem.Of(World).Logged += (hash, frame) => hashes.Add((frame, hash));
        World.Log.LineWritten += line =>
        {
            if (isResultLine(line.Text)) results.Add(line.Text);
        };
    }

    /// <summary>A scripted hand's codes for this physics step (the bot's pilot), one byte each.</summary>
    public void RecordStep(ReadOnlySpan<byte> codes)
    {
        events.Tag(ReplayTag.StepCodes);
        events.Byte((byte)Math.Min(codes.Length, 255));
        events.Bytes(codes[..Math.Min(codes.Length, 255)]);
    }

    void IInputTap.Polled(InputFrame frame, ScriptedInput script)
    {
        events.Tag(ReplayTag.Poll);
        if (frame.ScreenWidth != last.ScreenWidth || frame.ScreenHeight != last.ScreenHeight)
        {
            events.Tag(ReplayTag.Screen);
            events.U16(Math.Clamp(frame.ScreenWidth, 0, ushort.MaxValue));
            events.U16(Math.Clamp(frame.ScreenHeight, 0, ushort.MaxValue));
        }
        if (frame.MousePosition != last.MousePosition || firstPoll)
        {
            events.Tag(ReplayTag.MousePosition);
            events.F32(frame.MousePosition.X);
            events.F32(frame.MousePosition.Y);
        }
        if (frame.MouseWheel != last.MouseWheel)
        {
            events.Tag(ReplayTag.Wheel);
            events.F32(frame.MouseWheel);
        }
        if (frame.GamepadAvailable != last.GamepadAvailable)
        {
            events.Tag(ReplayTag.PadAvailable);
            events.Byte(frame.GamepadAvailable ? (byte)1 : (byte)0);
        }
        Keys(frame.KeySpan, last.KeySpan);
        Buttons(ReplayTag.Mouse, frame.MouseSpan, last.MouseSpan);
        Buttons(ReplayTag.PadButton, frame.PadSpan, last.PadSpan);
        var axes = frame.PadAxisSpan;
        var lastAxes = last.PadAxisSpan;
        for (int i = 0; i < axes.Length; i++)
        {
            if (axes[i] == lastAxes[i]) continue;
            events.Tag(ReplayTag.PadAxis);
            events.Byte((byte)i);
            events.F32(axes[i]);
        }
        if (!frame.Touches.SequenceEqual(last.Touches))
        {
            events.Tag(ReplayTag.Touches);
            events.Byte((byte)frame.TouchCount);
            foreach (var t in frame.Touches)
            {
                events.I32(t.Id);
                events.F32(t.Position.X);
                events.F32(t.Position.Y);
            }
        }
        last.CopyFrom(frame);
        firstPoll = false;
        Named(script);
    }

    private void Keys(ReadOnlySpan<bool> now, ReadOnlySpan<bool> before)
    {
        if (now.SequenceEqual(before)) return;
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] == before[i]) continue;
            events.Tag(now[i] ? ReplayTag.KeyDown : ReplayTag.KeyUp);
            events.U16(i);
        }
    }

    private void Buttons(ReplayTag tag, ReadOnlySpan<bool> now, ReadOnlySpan<bool> before)
    {
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] == before[i]) continue;
            events.Tag(tag);
            events.Byte((byte)i);
            events.Byte(now[i] ? (byte)1 : (byte)0);
        }
    }

    private void Named(ScriptedInput script)
    {
        if (script.MouseEngaged != mouseScripted)
        {
            mouseScripted = script.MouseEngaged;
            events.Tag(ReplayTag.MouseScripted);
            events.Byte(mouseScripted ? (byte)1 : (byte)0);
        }
        Array.Clear(axisSeen);
        var axes = script.ActiveAxes;
        while (axes.MoveNext())
        {
            var (name, hold) = axes.Current;
            if (hold.Hold.Released) continue;
            int i = NameIndex(name);
            axisSeen[i] = true;
            if (axisOn[i] && BitConverter.SingleToInt32Bits(axisValues[i]) == BitConverter.SingleToInt32Bits(hold.Value)) continue;
            axisOn[i] = true;
            axisValues[i] = hold.Value;
            events.Tag(ReplayTag.AxisSet);
            events.U16(i);
            events.F32(hold.Value);
        }
        for (int i = 0; i < names.Count; i++)
        {
            if (!axisOn[i] || axisSeen[i]) continue;
            axisOn[i] = false;
            events.Tag(ReplayTag.AxisCleared);
            events.U16(i);
        }
        var pressed = script.PressedNames;
        while (pressed.MoveNext())
        {
            string name = pressed.Current;
            int i = NameIndex(name);
            byte flags = script.NamedButtonFlags(name);
            if (flags == buttonFlags[i]) continue;
            buttonFlags[i] = flags;
            events.Tag(ReplayTag.Button);
            events.U16(i);
            events.Byte(flags);
        }
    }

    private int NameIndex(string name)
    {
        if (names.TryGetValue(name, out int i)) return i;
        i = names.Count;
        names[name] = i;
        if (i >= axisOn.Length)
        {
            int size = axisOn.Length * 2;
            Array.Resize(ref axisValues, size);
            Array.Resize(ref axisOn, size);
            Array.Resize(ref axisSeen, size);
            Array.Resize(ref buttonFlags, size);
        }
        events.Tag(ReplayTag.Name);
        events.U16(i);
        events.String(name);
        return i;
    }

    protected internal override void EndFrame()
    {
        float delta = World.Time.UnscaledDeltaTime;
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(lastDelta))
        {
            lastDelta = delta;
            events.Tag(ReplayTag.Delta);
            events.F32(delta);
        }
        events.Tag(ReplayTag.EndFrame);
        frames++;
        if (!fingerprinted)
        {
            // After the first frame the level's content is in place: the replay checks it is the same.
            fingerprinted = true;
            fingerprint = ContentFingerprint(World);
        }
    }

    /// <summary>The recording of the run so far; a viewer shows it from frame <paramref name="watchFrom"/>.</summary>
    public ReplayFile Finish(int? seed = null, int watchFrom = 0) => new()
    {
        WatchFrom = watchFrom,
        GameVersion = Platform.GameVersion.Text,
        ContentFingerprint = fingerprint,
        Seed = seed ?? World.Seed,
        StartScene = startScene,
        HashInterval = StateHashSystem.Of(World).Interval,
        Store = storeAtStart,
        FrameCount = frames,
        Events = events.Buffer,
        EventsLength = events.Length,
        Hashes = [.. hashes],
        Results = [.. results],
    };

    /// <summary>The store's values, for a replay to start from.</summary>
    public static List<StoredValue> Snapshot(KeyValueStore store)
    {
        var list = new List<StoredValue>();
        foreach (var (key, isFloat, bits) in store.Entries()) list.Add(new StoredValue(key, isFloat, bits));
        return list;
    }

    /// <summary>
    /// A hash of the content a run plays on: the static geometry (place, size, layer, trigger) and
    /// where each body is, in the order they were made. Made with other content, a recording is refused.
    /// </summary>
    public static ulong ContentFingerprint(World world)
    {
        var h = new StateHasher();
        var physics = world.Physics();
        h.Add(world.ActiveScene.Name);
        foreach (var c in physics.StaticColliders)
        {
            PhysicsSystem.GetBounds(c, out var min, out var max);
            h.Add(min);
            h.Add(max);
            h.Add(c.SceneObject.Layer);
            h.Add(c.IsTrigger);
        }
        h.Add(physics.BodyCount);
        return h.Value;
    }
}
