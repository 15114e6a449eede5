/*
 * Records a scripted run of a small physics scene and checks that it plays back alike, and that
 * unfit files are turned down. Record drives the input script for 120 frames and passes the result
 * through bytes and back, so the tests work on what a file holds. Playback builds the scene again,
 * adds a ReplayPlayer as a system and takes the frame time from NextDelta before running a frame.
 * Bad data is caught in three places: ReplayFile.Parse, ReplayPlayer.Create, and the player itself
 * once frames run.
 */
using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Platform;
using Ironfold.Engine.Replay;
using Ironfold.Engine.Tests.Physics;

namespace Ironfold.Engine.Tests.Replay;

public class ReplayTests
{
    /// <summary>Writes down what the game reads each frame and pushes a ball with it, so the state hash follows the input.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = [];
        public Rigidbody? Ball;

        protected internal override void Update()
        {
            var input = InputSystem.Of(World!);
            // The frame count comes first so that input arriving a frame early or late changes the
            // line, and the invariant culture keeps decimals the same on machines with other
            // settings.
            Seen.Add(string.Create(CultureInfo.InvariantCulture,
                $"{Time.FrameCount} {input.GetAxis("Horizontal"):0.###} {input.GetKey(Key.W)} {input.GetButton("Fire1")} {input.GetButtonDown("Jump")} {input.GetAxis("Steer"):0.###} {input.MousePosition} {input.GetMouseButton(MouseButton.Left)} {input.GetPadAxis(GamepadAxis.LeftX):0.##} {input.MouseDelta}"));
        }

        protected internal override void FixedUpdate()
        {
            var input = InputSystem.Of(World!);
            Ball?.AddForce(new Vector3(input.GetAxis("Horizontal") + input.GetAxis("Steer"), input.GetKey(Key.W) ? 12f : 0f, 0f));
        }
    }

    private static (PhysicsWorld W, Reader R) Scene(int seed = 7, float groundSize = 200f)
    {
        var w = new PhysicsWorld();
        w.Ground(size: groundSize);
        var r = w.World.CreateObject("reader").AddComponent<Reader>();
        r.Ball = w.DynamicSphere("ball", new Vector3(0f, 0.5f, 0f));
        return (w, r);
    }

    /// <summary>A recorded run of 120 frames with keys, a named axis and button, a click, a pad stick and a drag of the mouse.</summary>
    private static (ReplayFile File, List<string> Seen, List<string> Hashes) Record()
    {
        var (w, r) = Scene();
        using var disposeWorld = w;
        // The playback test expects these two values back from the file, in a store of its own.
        w.World.Store.SetInt("Coins", 40);
        w.World.Store.SetFloat("Volume", 0.25f);
        var recorder = w.World.AddSystem(new ReplayRecorder("Test", w.World.Store, line => line.StartsWith("result", StringComparison.Ordinal)));
        var hash = StateHashSystem.Of(w.World);
        // Hashes fall due 4 times in 120 frames, and LogNow after the loop adds a fifth, hence the
        // count of 5 in the playback test.
        hash.Interval = 30;
        var script = InputSystem.Of(w.World).Script;
        for (int frame = 0; frame < 120; frame++)
        {
            switch (frame)
            {
                case 3: script.HoldKey(Key.W, 0.3f); break;
                case 10: script.SetAxis("Steer", 0.5f, 0.4f); break;
                case 15: script.HoldButton("Jump", 0.1f); break;
                case 20: script.Click(new Vector2(300f, 200f)); break;
                case 30: script.HoldPadButton(GamepadButton.FaceDown, 0.2f); break;
                case 40: script.HoldKey(Key.D, 0.5f); break;
                case 50: script.MouseDownAt(new Vector2(10f, 10f)); break;
                case 52: script.MoveMouse(new Vector2(60f, 40f)); break;
                case 54: script.MouseUp(); script.ReleaseMouse(); break;
                case 70: script.SetAxis("Steer", -1f, 0.1f); break;
                case 90: w.World.Log.Info("result: done"); break;
            }
            // Frames of uneven length, as a window gives them.
            w.Host.FrameTime = frame % 7 == 0 ? 1f / 30f : 1f / 60f;
            // Frames 0, 7, 14 and so on up to 119 take 1/30 s, 18 in all, and the other 102 take
            // 1/60 s. The run lasts 2.3 s, and a player that assumed a fixed frame length would
            // drift from it.
            w.Host.RunFrame();
        }
        hash.LogNow();
        // Called after LogNow so that the closing hash gets into the file.
        var file = recorder.Finish(seed: 7);
        var hashes = w.World.Log.Captured(LogLevel.Info).Where(l => l.StartsWith("state hash", StringComparison.Ordinal)).ToList();
        return (ReplayFile.Parse(file.ToBytes(), out _)!, [.. r.Seen], hashes);
    }

    [Fact]
    public void ARecordedRunPlaysBackFrameForFrameWithTheSameHashesWithoutItsScript()
    {
        var (file, seen, hashes) = Record();
        Assert.Equal(120, file.FrameCount);
        Assert.Equal(["result: done"], file.Results);
        Assert.Equal(5, file.Hashes.Count);

        var (w, r) = Scene();
        using var disposeWorld = w;
        ReplayPlayer.PrepareStore(w.World.Store, file);
        Assert.Equal((40, 0.25f), (w.World.Store.GetInt("Coins"), w.World.Store.GetFloat("Volume")));
        var player = ReplayPlayer.Create(file, line => line.StartsWith("result", StringComparison.Ordinal), out string problem)!;
        Assert.Equal("", problem);
        w.World.AddSystem(player);
        // The interval has to match the recording's, or hashes would be taken at other frames and
        // could not be compared.
        StateHashSystem.Of(w.World).Interval = file.HashInterval;
        while (!player.Finished)
        {
            w.Host.FrameTime = player.NextDelta;
            w.Host.RunFrame();
            // While recording, this line was logged once frames 0 to 89 had run and before the
            // next; it comes between the same two frames here.
            if (player.Frame == 90) w.World.Log.Info("result: done");
        }
        // Matches the closing LogNow in Record, and comes before Verify so that all five hashes
        // are there to compare.
        StateHashSystem.Of(w.World).LogNow();

        Assert.Equal(seen, r.Seen);
        Assert.Equal(hashes, w.World.Log.Captured(LogLevel.Info).Where(l => l.StartsWith("state hash", StringComparison.Ordinal)));
        Assert.False(player.Refused);
        Assert.True(player.Verify());
    }

    [Fact]
    public void AReplayThatPartsFromItsRecordingSaysSoAtTheFirstHashThatDiffers()
    {
        var (file, _, _) = Record();
        var (w, r) = Scene();
        using var disposeWorld = w;
        var player = ReplayPlayer.Create(file, _ => false, out _)!;
        w.World.AddSystem(player);
        StateHashSystem.Of(w.World).Interval = file.HashInterval;
        // The same forces on another mass give another acceleration, so the ball's path and the
        // hash change though the input is the same.
        r.Ball!.Mass = 2f; // a change of play
        while (!player.Finished)
        {
            w.Host.FrameTime = player.NextDelta;
            w.Host.RunFrame();
        }
        StateHashSystem.Of(w.World).LogNow();
        Assert.False(player.Verify());
        // Verify alone would not tell why it failed, since the recorded "result: done" is not
        // logged in this run either; the message shows that a hash was what differed.
        Assert.Contains(w.World.Log.Captured(LogLevel.Error), l => l.StartsWith("Replay differs from its recording: state hash", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecordingOfOtherContentIsRefusedAfterItsFirstFrame()
    {
        var (file, _, _) = Record();
        var (w, _) = Scene(groundSize: 150f);
        using var disposeWorld = w;
        var player = ReplayPlayer.Create(file, _ => false, out _)!;
        w.World.AddSystem(player);
        // A ground of 150 instead of the recorded 200 is the one difference in the scene, and a
        // single frame is enough for the player to notice.
        w.Host.RunFrame();
        Assert.True(player.Refused);
        Assert.Equal(["Replay refused: it was made with other content (the level's geometry or machines differ)"], w.World.Log.Captured(LogLevel.Error).Where(l => l.StartsWith("Replay", StringComparison.Ordinal)));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "the file is empty" },
        { "not a recording", "it is not an Ironfold recording" },
        { "another format", "it is in recording format 9, this game reads format 1" },
        { "header cut", "the file is truncated" },
        { "truncated", "the file is truncated" },
        { "a byte changed", "the file is damaged (its checksum does not match)" },
        { "bytes added", "the file is damaged (its checksum does not match)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithOneClearReason(string damage, string reason)
    {
        byte[] good = Record().File.ToBytes();
        // Writing 9 at offset 8 changes the format number, and the expected reason names that
        // number, not the checksum. Flipping one bit with XOR 0x10 makes sure the middle byte
        // really changes. The last arm serves "bytes added".
        byte[] bad = damage switch
        {
            "empty" => [],
            "not a recording" => "{\"version\": 1, \"ints\": {}}"u8.ToArray(),
            "another format" => With(good, 8, 9),
            "header cut" => good[..12],
            "truncated" => good[..(good.Length - 40)],
            "a byte changed" => With(good, good.Length / 2, (byte)(good[good.Length / 2] ^ 0x10)),
            _ => [.. good, 1, 2, 3],
        };
        Assert.Null(ReplayFile.Parse(bad, out string problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void ARecordingOfAnotherVersionOfTheGameIsRefused()
    {
        var file = Record().File;
        var other = new ReplayFile
        {
            GameVersion = "0.9.1",
            Seed = file.Seed,
            StartScene = file.StartScene,
            FrameCount = file.FrameCount,
            Events = file.Events,
            EventsLength = file.EventsLength,
        };
        // Parse still accepts this file; the version is compared in Create, which returns null
        // with the reason.
        var parsed = ReplayFile.Parse(other.ToBytes(), out _)!;
        Assert.Null(ReplayPlayer.Create(parsed, _ => false, out string problem));
        Assert.Equal($"it was recorded with version 0.9.1 of the game, this is version {GameVersion.Text}", problem);
    }

    [Fact]
    public void AStreamThatDoesNotAddUpIsRefusedAsDamaged()
    {
        var file = Record().File;
        // Events may be longer than the part in use, so it is cut to EventsLength.
        var events = file.Events[..file.EventsLength];
        // One frame fewer than the stream holds, and an event the game does not know.
        var shortCount = new ReplayFile { GameVersion = file.GameVersion, FrameCount = file.FrameCount - 1, Events = events, EventsLength = events.Length };
        var unknown = new ReplayFile { GameVersion = file.GameVersion, FrameCount = 1, Events = [0x7E, 0x00], EventsLength = 2 };
        foreach (var bad in new[] { shortCount, unknown })
        {
            // Parse returns both files, as their bytes were written whole by ToBytes. The fault
            // shows only when Create reads the stream: 120 frames of events against a count of
            // 119, then a lone unknown event.
            Assert.Null(ReplayPlayer.Create(ReplayFile.Parse(bad.ToBytes(), out _)!, _ => false, out string problem));
            Assert.StartsWith("the file is damaged", problem, StringComparison.Ordinal);
        }
    }

    private static byte[] With(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }
}
