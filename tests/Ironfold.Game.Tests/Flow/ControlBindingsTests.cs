/*
 * Checks how control bindings are swapped, refused, saved and read back, and that the input system
 * and the help panel follow them. Most tests load bindings with FromFile from a path in a
 * temporary folder and pass a capturing log, so both the saved file and its warnings can be
 * inspected. The last two work on the bindings that belong to a world instead. xUnit creates a new
 * instance of the class for each test case, so the constructor prepares a separate folder and log
 * each time and Dispose removes them.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;

namespace Ironfold.Game.Tests.Flow;

public sealed class ControlBindingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironfold-controls-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog log = new(console: false, filePath: null);

    public ControlBindingsTests()
    {
        Directory.CreateDirectory(folder);
        log.StartCapture();
    }

    /// <summary>
    /// The underscore keeps the name File free for System.IO.File, which the tests call in this
    /// class.
    /// </summary>
    private string File_ => Path.Combine(folder, ControlBindings.FileName);

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Rebind and Shown take an action's index, while KeyOf, AltOf and PadOf take its id, so this
    /// turns one into the other.
    /// </summary>
    private static int A(string id) => ControlBindings.IndexOf(id);

    [Fact]
    public void TheStandardBindingsAreTheReadmesControls()
    {
        var c = ControlBindings.FromFile(File_, log);
        Assert.Equal((Key.LeftControl, Key.RightControl, GamepadButton.RightTrigger), (c.KeyOf("FireGun"), c.AltOf("FireGun"), c.PadOf("FireGun")));
        Assert.Equal((Key.C, Key.PageDown, GamepadButton.LeftBumper), (c.KeyOf("Sink"), c.AltOf("Sink"), c.PadOf("Sink")));
        Assert.Equal("F / LEFT CTRL", c.Describe("FireBlaster"));
        Assert.Equal("L STICK", c.Shown(A("Forward"), BindingSlot.Pad));
        Assert.Empty(log.Captured());
        Assert.False(File.Exists(File_)); // nothing written until the player changes something
    }

    [Fact]
    public void AKeyTakenInTheSameFormIsSwappedAndOneInAnotherFormIsShared()
    {
        // Rebind's result tells what happened: the index of the action that gave up its key and
        // took the old one, -1 when nothing had to be swapped, or -2 when the key is refused and
        // the binding stays as it was.
        var c = ControlBindings.FromFile(File_, log);
        // Left Alt fires the missiles: given to the gun, the missiles take the gun's old Left Ctrl.
        Assert.Equal(A("FireMissiles"), c.Rebind(A("FireGun"), BindingSlot.Key, Key.LeftAlt));
        Assert.Equal(Key.LeftAlt, c.KeyOf("FireGun"));
        Assert.Equal(Key.LeftControl, c.KeyOf("FireMissiles"));
        // F is the blaster's on foot and "less power" in flight: no clash, nothing swapped.
        Assert.Equal(-1, c.Rebind(A("Brake"), BindingSlot.Key, Key.F));
        Assert.Equal(Key.F, c.KeyOf("Brake"));
        Assert.Equal(Key.F, c.KeyOf("LessPower"));
        // An action's own second key swaps with its first.
        Assert.Equal(A("Sink"), c.Rebind(A("Sink"), BindingSlot.Alt, Key.C));
        Assert.Equal((Key.PageDown, Key.C), (c.KeyOf("Sink"), c.AltOf("Sink")));
        // Pad buttons swap the same way; the game's own keys are refused.
        Assert.Equal(A("FireMissiles"), c.Rebind(A("FireGun"), GamepadButton.LeftTrigger));
        Assert.Equal(GamepadButton.RightTrigger, c.PadOf("FireMissiles"));
        Assert.Equal(-2, c.Rebind(A("Pause"), BindingSlot.Key, Key.Escape));
        Assert.Equal(Key.P, c.KeyOf("Pause"));
    }

    [Fact]
    public void RebindingsAreKeptAndResetToDefaultsBringsBackTheStandardOnes()
    {
        var c = ControlBindings.FromFile(File_, log);
        c.Rebind(A("Transform"), BindingSlot.Key, Key.Y);
        c.Rebind(A("Hover"), GamepadButton.FaceUp);

        // No save is called between the rebinds and this second load, so Rebind itself must have
        // written the file.
        var again = ControlBindings.FromFile(File_, log);
        Assert.Equal(Key.Y, again.KeyOf("Transform"));
        Assert.Equal(GamepadButton.FaceUp, again.PadOf("Hover"));

        again.ResetToDefaults();
        // Loaded anew from disk, so the reset has to reach the file and not just the object in
        // memory.
        var fresh = ControlBindings.FromFile(File_, log);
        Assert.Equal(Key.T, fresh.KeyOf("Transform"));
        Assert.Equal(GamepadButton.FaceRight, fresh.PadOf("Hover"));
        Assert.Empty(log.Captured());
    }

    /// <summary>
    /// Broken JSON, valid JSON without an actions object, and no text at all must each fall back to
    /// the standard controls.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "{\"actions\": {\"FireGun\": " },
        { "no actions", "{\"version\":1}" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileGivesTheStandardControlsWithOneLogLine(string what, string text)
    {
        File.WriteAllText(File_, text);
        var c = ControlBindings.FromFile(File_, log);
        Assert.Equal(Key.LeftControl, c.KeyOf("FireGun"));
        Assert.Single(log.Captured(LogLevel.Warning));
        Assert.True(File.Exists(File_), what); // left for the player to look at
    }

    [Fact]
    public void APartlyBadFileCostsOnlyItsBadEntries()
    {
        // Each entry fails in a different way: an unknown key name, an unknown action, a reserved
        // key, a key already given to the gun, and a number where a name belongs. The gun's good
        // fields sit beside its bad one, to show that fields are judged separately.
        File.WriteAllText(File_, """
            {"version":1,"actions":{
              "FireGun":{"key":"K","alt":"NoSuchKey","pad":"LeftBumper"},
              "Jump":{"key":"J"},
              "Transform":{"key":"Escape"},
              "FireMissiles":{"key":"K"},
              "Run":{"key":42}
            }}
            """);
        var c = ControlBindings.FromFile(File_, log);
        Assert.Equal(Key.K, c.KeyOf("FireGun"));                 // kept
        Assert.Equal(Key.RightControl, c.AltOf("FireGun"));     // bad name: standard
        Assert.Equal(GamepadButton.LeftBumper, c.PadOf("FireGun"));
        Assert.Equal(Key.T, c.KeyOf("Transform"));              // a reserved key is refused
        Assert.Equal(Key.LeftAlt, c.KeyOf("FireMissiles"));     // would clash with the gun in flight
        Assert.Equal(Key.LeftShift, c.KeyOf("Run"));
        // The file gave the left bumper to the gun: the sink, left at its standard left bumper, gives way.
        Assert.Equal(GamepadButton.None, c.PadOf("Sink"));
        // All five problems share a single warning, so the line is searched for each of them.
        string line = Assert.Single(log.Captured(LogLevel.Warning));
        foreach (string part in new[] { "NoSuchKey", "Jump", "Transform.key", "FireMissiles.key", "Run.key" })
            Assert.Contains(part, line, StringComparison.Ordinal);
    }

    [Fact]
    public void TheInputSystemFollowsARebinding()
    {
        using var world = new Ironfold.Engine.Core.World(new WorldOptions { Seed = 1 });
        var input = InputSystem.Of(world);
        // Installed after the input system exists, so a later Rebind has to change the axes of an
        // input system already in use.
        var c = ControlBindings.Install(world);
        var host = new HeadlessHost(world);

        c.Rebind(A("FireGun"), BindingSlot.Key, Key.K);
        input.Script.HoldKey(Key.K, 0.5f);
        host.RunFrames(3);
        Assert.True(input.GetButton("Fire1"));
        // K is let go first; otherwise its half-second hold could keep Fire1 pressed and hide
        // whether Left Ctrl still fires the gun.
        input.Script.ReleaseKey(Key.K);
        input.Script.HoldKey(Key.LeftControl, 0.5f); // the gun's old key went nowhere else: K was free
        host.RunFrames(3);
        Assert.False(input.GetButton("Fire1"));
        Assert.True(input.GetButton("RobotFire")); // the blaster keeps its own Left Ctrl
        // Every other axis is still there, the sticks and the mouse included.
        Assert.Equal(DefaultBindings.Create().Select(b => b.Name).Distinct().Order(), input.Bindings.Select(b => b.Name).Distinct().Order());
        Assert.Contains(input.Bindings, b => b.Name == "Vertical" && b.Source == AxisSource.GamepadAxis);
    }

    [Fact]
    public void TheHelpPanelShowsTheKeysInForce()
    {
        using var started = Ironfold.Game.Tests.Scenes.GamePlaySceneTests.Start(4);
        var (world, host) = started;
        var demo = world.FindObjectOfType<DemoController>()!;
        var panel = demo.PanelFor(HelpForm.OnFoot, false)!;
        demo.SetVisible(true);
        host.RunFrame();
        Assert.Contains("F / LEFT CTRL", Texts(panel));
        Assert.Contains("W A S D", Texts(panel));

        ControlBindings.Of(world).Rebind(A("FireBlaster"), BindingSlot.Key, Key.K);
        ControlBindings.Of(world).Rebind(A("Forward"), BindingSlot.Key, Key.I);
        host.RunFrame(); // while it shows
        Assert.Contains("K / LEFT CTRL", Texts(panel));
        Assert.Contains("I A S D", Texts(panel));

        // Labels are read again on each call, so the checks after the rebind see the panel's
        // current text.
        static List<string> Texts(SceneObject root) => [.. root.GetComponentsInChildren<Ironfold.Engine.UI.Label>().Select(l => l.Text)];
    }
}
