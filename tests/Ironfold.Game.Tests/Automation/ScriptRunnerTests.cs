/*
 * Drives ScriptRunner with short text scripts in worlds that have no window, then checks what the
 * steps did to the game and how a failure is reported. The nested Game class builds a world with a
 * Menu and a Game scene, adds the runner last, and steps frames through HeadlessHost until the
 * runner reports Finished or the frame limit is reached. The tests then read the verdict from the
 * runner, the exit code from the Application and the messages from the captured log.
 * ScriptWatchStepTests does the same with a smaller world of one moving and one resting object,
 * for the steps that watch motion and the log. Frame counts throughout follow from 60 frames to
 * the second.
 */
using Ironfold.Automation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>Counts the frames in which things were held, as game code would read them.</summary>
    public sealed class InputProbe : Behaviour
    {
        /// <summary>
        /// Each counter goes up once per Update in which the control reads as held, so a hold of
        /// known length becomes an exact number of frames.
        /// </summary>
        public int KeyFrames;
        public int ButtonFrames;
        /// <summary>
        /// One reading per frame, zeros included, so a test has to count the entries that equal the
        /// value it scripted.
        /// </summary>
        public List<float> Vertical = [];

        protected override void Update()
        {
            var input = InputSystem.Of(World!);
            if (input.GetKey(Key.W)) KeyFrames++;
            if (input.Virtual.GetButton("MobileFire")) ButtonFrames++;
            Vertical.Add(input.Virtual.GetAxis("Vertical"));
        }
    }

    /// <summary>
    /// Owns the world, so each test holds it with a using declaration. The script is handed over at
    /// construction, but its steps run as the host advances frames.
    /// </summary>
    private sealed class Game : IDisposable
    {
        /// <summary>Releases the world's native memory when the test ends.</summary>
        public void Dispose() => World.Dispose();

        public Game(string script)
        {
            World = new World();
            // Capture starts before the scenes and the runner exist, because the tests read errors
            // and infos back from this log, including complaints about a script that cannot be
            // parsed.
            World.Log.StartCapture();
            World.AddSystem(new InputSystem());
            World.AddSystem(new UiSystem());
            App = new Application();
            // The runner's quit and its exit code are observed on this object, which the world
            // hands out as IApplication.
            World.SetService<IApplication>(App);
            World.RegisterScene("Menu", scene =>
            {
                var canvas = Ui.Canvas(scene.World);
                Ui.Button(canvas.SceneObject, "PlayButton", "Play", () => scene.World.LoadScene("Game"));
                // Name and label differ on purpose: a script says "click Level 12" by label, and
                // the failure names the object, 'Level12'.
                var locked = Ui.Button(canvas.SceneObject, "Level12", "Level 12");
                locked.Interactable = false;
                locked.At(Ui.Anchors.Top, new(0, -100));
                // Sits 100 above the bottom anchor, inside the area of the 400 by 200 Cover panel
                // placed at 50 and created after it, so a press at the button lands on Cover.
                var hidden = Ui.Button(canvas.SceneObject, "Hidden", "Hidden").At(Ui.Anchors.Bottom, new(0, 100));
                Ui.Panel(canvas.SceneObject, "Cover", Ui.PanelColor, new(400, 200)).At(Ui.Anchors.Bottom, new(0, 50));
            });
            World.RegisterScene("Game", scene =>
            {
                var canvas = Ui.Canvas(scene.World);
                Ui.Label(canvas.SceneObject, "Objective", "Level 1: destroy the turrets", 24f);
                // Probe stays null until the Game scene has loaded, which in these tests takes a
                // successful click on Play.
                Probe = scene.Create("Player").AddComponent<InputProbe>();
            });
            // The menu is loaded at once, before the runner is added, so the first step already
            // finds an active scene with its buttons.
            World.LoadSceneNow("Menu");
            Runner = World.AddSystem(new ScriptRunner(script, "smoke.txt"));
            Host = new HeadlessHost(World);
        }

        public World World { get; }
        public Application App { get; }
        public ScriptRunner Runner { get; }
        public HeadlessHost Host { get; }
        public InputProbe? Probe { get; private set; }

        /// <summary>
        /// The limit of 600 frames is ten seconds at 60 frames per second. A script that needs
        /// longer stops there with Finished still false, so long waits need a larger maxFrames.
        /// </summary>
        public void Run(int maxFrames = 600) => Host.RunUntil(() => Runner.Finished, maxFrames);

        public List<string> Errors => World.Log.Captured(LogLevel.Error);
    }

    /// <summary>
    /// One passing script that touches the main kinds of step in sequence. Player exists only in
    /// the Game scene, so the expectations after the click also prove that the scene change was
    /// complete before the next step ran.
    /// </summary>
    [Fact]
    public void AScriptClicksThroughTheMenuHoldsControlsChecksTheOutcomeAndQuits()
    {
        using var g = new Game("""
            # smoke test of the menu
            wait 0.1

            click Play
            expect-scene Game
            expect-active Player
            expect-text destroy the turrets
            key W 0.5
            axis Vertical -0.5 0.2
            button MobileFire 0.1
            log all good
            quit
            """);
        g.Run();
        Assert.True(g.Runner.Finished);
        Assert.False(g.Runner.Failed, g.Runner.Failure);
        Assert.True(g.App.IsQuitting);
        Assert.Equal(0, g.App.ExitCode);
        // Holds last for seconds times 60 frames: 0.5 s of W gives 30, 0.1 s of the button gives
        // 6, and 0.2 s of the axis gives 12 readings of -0.5.
        Assert.Equal(30, g.Probe!.KeyFrames);
        Assert.Equal(6, g.Probe.ButtonFrames);
        Assert.Equal(12, g.Probe.Vertical.Count(v => v == -0.5f));
        Assert.Contains(g.World.Log.Captured(LogLevel.Info), l => l.Contains("smoke.txt:11: all good"));
        Assert.Empty(g.Errors);
    }

    [Theory]
    [InlineData("expect-scene Game", 2, "the active scene is 'Menu'")]
    [InlineData("expect-active Player", 2, "no active object named 'Player'")]
    [InlineData("expect-text destroy", 2, "no label on screen shows 'destroy'")]
    [InlineData("click Quit", 2, "no active button labelled or named 'Quit'")]
    [InlineData("click Level 12", 2, "'Level12' is not interactable")]
    [InlineData("click Hidden", 2, "the press landed on 'Cover' (not a widget)")]
    public void AFailedStepIsReportedWithItsLineNumberAndQuitsWithOne(string step, int line, string why)
    {
        using var g = new Game($"wait 0.05\n{step}\nquit\n");
        g.Run();
        Assert.True(g.Runner.Failed);
        Assert.Equal(1, g.App.ExitCode);
        // Exactly one error shows that the run stops at the failed step and does not go on to
        // report more.
        var error = Assert.Single(g.Errors);
        Assert.StartsWith($"smoke.txt:{line}: {step}: ", error);
        Assert.Contains(why, error);
    }

    /// <summary>
    /// Beacon stands at (1, 2, 3). From (1, 2, 3.5) it is 0.5 away, inside the radius of 1; from
    /// the origin it is the square root of 14, shown as 3.7. "expect-above Beacon 2" fails at a
    /// height of exactly 2, so the comparison is strict. A null reason means that the script must
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("expect-near Beacon 1 2 3.5 1\nexpect-above Beacon 1.5\nexpect-below Beacon 2.5", null)]
    [InlineData("expect-near Beacon 0 0 0 1", "'Beacon' is at (1.0, 2.0, 3.0), 3.7 from the point")]
    [InlineData("expect-above Beacon 2", "'Beacon' is at (1.0, 2.0, 3.0)")]
    [InlineData("expect-below Beacon -1", "'Beacon' is at (1.0, 2.0, 3.0)")]
    [InlineData("expect-near Nobody 0 0 0 1", "no active object named 'Nobody'")]
    public void PlaceExpectationsCheckAnObjectsPositionAndNameWhereItIs(string steps, string? why)
    {
        using var g = new Game($"wait 0.05\n{steps}\nquit\n");
        // Created after the runner but before the first frame, which works because objects are
        // looked up when a step runs, not when the script is read.
        g.World.CreateObject("Beacon").Transform.Position = new System.Numerics.Vector3(1f, 2f, 3f);
        g.Run();
        Assert.Equal(why is not null, g.Runner.Failed);
        if (why is null) Assert.Empty(g.Errors);
        else Assert.Contains(why, Assert.Single(g.Errors));
    }

    /// <summary>
    /// The row with Missing fixes a rule: a key that was never stored compares as 0.
    /// </summary>
    [Theory]
    [InlineData("store-int Kills 3\nexpect-store Kills 3\nexpect-store Missing 0", null)]
    [InlineData("store-int Kills 3\nexpect-store Kills 4", "'Kills' holds 3")]
    public void StoreExpectationsCompareTheStoredWholeNumber(string steps, string? why)
    {
        using var g = new Game($"wait 0.05\n{steps}\nquit\n");
        g.Run();
        Assert.Equal(why is not null, g.Runner.Failed);
        if (why is null) Assert.Empty(g.Errors);
        else Assert.Contains(why, Assert.Single(g.Errors));
    }

    /// <summary>
    /// A noted label is remembered by its object name along with its text, and compared later. The
    /// rows cover unchanged text, changed text, a name never noted and a label that does not exist.
    /// </summary>
    [Theory]
    [InlineData("note-label Score\nexpect-noted Score", null, null)]
    [InlineData("note-label Score\nexpect-noted Score", "7", "'Score' shows '7', noted '5'")]
    [InlineData("expect-noted Score", null, "'Score' was never noted")]
    [InlineData("note-label Nothing", null, "no label on screen on an object named 'Nothing'")]
    public void ANotedLabelMustStillShowWhatItShowed(string steps, string? changeTo, string? why)
    {
        // Puts a second wait between the note and the check, to leave room for changing the text.
        // The row that starts with expect-noted has no newline before it and is left as it is.
        using var g = new Game($"wait 0.05\n{steps.Replace("\nexpect", "\nwait 0.05\nexpect")}\nquit\n");
        var score = Ui.Label(g.World.FindObjectOfType<Canvas>()!.SceneObject, "Score", "5");
        // The first wait of 0.05 s takes about 3 frames, so after 4 the label has been noted while
        // the second wait is still running. Changing either wait or this count can move the edit
        // to the wrong side of the note.
        g.Host.RunFrames(4);
        if (changeTo is not null) score.Text = changeTo;
        g.Run();
        Assert.Equal(why is not null, g.Runner.Failed);
        if (why is null) Assert.Empty(g.Errors);
        else Assert.Contains(why, Assert.Single(g.Errors));
    }

    /// <summary>
    /// The whole script is checked before its first step runs. Rows cover missing, surplus and
    /// unreadable arguments, unknown keys and steps, an axis value of 3 and a distance of -1.
    /// </summary>
    [Theory]
    [InlineData("expect-store Kills", 1)]
    [InlineData("expect-store Kills 2.5", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("key Hyper 1", 1)]
    [InlineData("axis Vertical 3 1", 1)]
    [InlineData("button Fire1", 1)]
    [InlineData("jump 2", 1)]
    [InlineData("# fine\n\nclick", 3)]
    [InlineData("quit now", 1)]
    [InlineData("expect-near Beacon 1 2 3", 1)]
    [InlineData("expect-near Beacon 1 2 3 -1", 1)]
    [InlineData("expect-above Beacon", 1)]
    public void ABadLineFailsTheRunBeforeAnythingHappensNamingTheLine(string script, int line)
    {
        // A valid click is appended as bait: if steps before or after the bad line were still
        // carried out, the scene would change.
        using var g = new Game(script + "\nclick Play");
        g.Host.RunFrame();
        Assert.True(g.Runner.Failed);
        Assert.Equal(1, g.App.ExitCode);
        Assert.Contains($"smoke.txt:{line}:", Assert.Single(g.Errors));
        // Five more frames give a wrongly started click time to load the Game scene before the
        // name is checked.
        g.Host.RunFrames(5);
        Assert.Equal("Menu", g.World.ActiveScene.Name);
    }

    /// <summary>
    /// No frame is run: the steps are parsed in the constructor and can be inspected straight away.
    /// Numbers are taken from the end of the line and what remains is the name, so "axis Mouse X
    /// 0.25 0.1" yields "Mouse X", 0.25 and 0.1.
    /// </summary>
    [Fact]
    public void KeyAndAxisNamesMayHaveSpacesAndNumbersUseTheInvariantCulture()
    {
        using var g = new Game("axis Mouse X 0.25 0.1\nkey Left Shift 0.1\nquit");
        Assert.Equal(("Mouse X", 0.25f, 0.1f), (g.Runner.Steps[0].Name, g.Runner.Steps[0].Value, g.Runner.Steps[0].Seconds));
        Assert.Equal(Key.LeftShift, g.Runner.Steps[1].Key);
    }

    [Fact]
    public void ScreenshotsGoToTheHostAndAreSkippedWithoutOne()
    {
        using var g = new Game("screenshot shots/menu.png\nquit");
        var shots = new List<string>();
        // The runner passes the path to this delegate, and the test merely collects it, so no
        // image is written.
        g.Runner.Screenshot = shots.Add;
        g.Run();
        Assert.Equal(["shots/menu.png"], shots);

        // With no delegate set the step becomes a warning and not a failure, so the same script
        // can run without a display.
        using var headless = new Game("screenshot menu.png");
        headless.Run();
        Assert.False(headless.Runner.Failed);
        Assert.Contains(headless.World.Log.Captured(LogLevel.Warning), w => w.Contains("screenshot skipped"));
    }

    /// <summary>
    /// Reaching the end counts as finished and raises Ended, but quitting takes an explicit quit
    /// step.
    /// </summary>
    [Fact]
    public void AScriptThatRunsOutOfStepsLeavesTheGameRunning()
    {
        using var g = new Game("click Play\nexpect-scene Game");
        bool ended = false;
        g.Runner.Ended += _ => ended = true;
        g.Run();
        Assert.True(ended);
        Assert.False(g.Runner.Failed);
        Assert.False(g.App.IsQuitting);
    }

    [Fact]
    public void WaitsCountRealSecondsSoAPausedGameStillMovesOn()
    {
        using var g = new Game("wait 1\nquit");
        // On scaled time the wait of one second would take 600,000 frames, far past the limit of
        // 600, so finishing at all shows that real seconds are counted.
        g.World.Time.TimeScale = 0.0001f;
        int frames = 0;
        g.Host.AfterFrame += () => frames++;
        g.Run();
        Assert.Equal(0, g.App.ExitCode);
        // One second is 60 frames; the extra one allows for the frame in which the quit step
        // itself runs or for rounding.
        Assert.InRange(frames, 60, 61);
    }
}

public class ScriptWatchStepTests
{
    /// <summary>Rolls along x; says "rolling" in the log once a second.</summary>
    public sealed class Cart : Behaviour
    {
        /// <summary>
        /// Game time of the last message. It starts at 0, so the first message comes about one
        /// second in, not on the first frame.
        /// </summary>
        private float said;

        protected override void Update()
        {
            // Two units per second, which is why a watch of 0.5 s reports a move of 1.00.
            Transform.Position += new System.Numerics.Vector3(Time.DeltaTime * 2f, 0f, 0f);
            if (Time.Time - said >= 1f)
            {
                said = Time.Time;
                Log.Info("the cart is rolling");
            }
        }
    }

    /// <summary>
    /// Builds the yard, runs the script for at most 600 frames and returns the runner, whose Failed
    /// and Failure remain readable after the world is disposed.
    /// </summary>
    private static ScriptRunner Run(string script)
    {
        var world = new World();
        world.Log.StartCapture();
        world.AddSystem(new InputSystem());
        world.SetService<IApplication>(new Application());
        world.RegisterScene("Yard", scene =>
        {
            var cart = scene.Create("Cart");
            // The tag differs from the name so that "nearest Wagon" can match by tag alone.
            cart.Tag = "Wagon";
            cart.AddComponent<Cart>();
            scene.Create("Post");
        });
        world.LoadSceneNow("Yard");
        var runner = world.AddSystem(new ScriptRunner(script, "yard.txt"));
        new HeadlessHost(world).RunUntil(() => runner.Finished, 600);
        // The outcome stays on the runner; the world's native memory goes now.
        world.Dispose();
        return runner;
    }

    /// <summary>
    /// Motion steps watch for 0.5 s. A successful expect-log uses up the lines it has seen, so the
    /// second look for "rolling" right after the first finds nothing new. The word "it" means the
    /// object watched last and fails when there was none. The waits of 1.1 s outlast the cart's
    /// first message at one second.
    /// </summary>
    [Theory]
    [InlineData("expect-moving Cart\nexpect-still Post\nexpect-gone Nobody\nwait 1.1\nexpect-log cart is rolling", null)]
    [InlineData("expect-still Cart", "'Cart' moved 1.00 in 0.5 s")]
    [InlineData("expect-moving Post", "'Post' moved 0.00 in 0.5 s")]
    [InlineData("expect-gone Post", "'Post' is still there")]
    [InlineData("expect-moving Nobody", "no active object named 'Nobody'")]
    [InlineData("wait 1.1\nexpect-log rolling\nexpect-log rolling", "no log line with 'rolling' since the last look")]
    [InlineData("expect-log parked", "no log line with 'parked'")]
    [InlineData("wait-log rolling 2\nexpect-moving nearest Wagon\nexpect-moving it", null)]
    [InlineData("wait-log parked 0.5", "no log line with 'parked' in 0.5 s")]
    [InlineData("expect-still it", "nothing was watched before")]
    [InlineData("expect-moving nearest Lorry", "no active object named 'nearest Lorry'")]
    public void WatchStepsCheckMotionAbsenceAndTheLog(string script, string? why)
    {
        var runner = Run(script + "\nquit");
        Assert.Equal(why is not null, runner.Failed);
        if (why is not null) Assert.Contains(why, runner.Failure);
    }
}
