/*
 * Opens the settings panel in each level and in the main menu and checks both its layout and its
 * keyboard use. CheckLayout draws the UI at two screen sizes and compares the rectangles of the
 * rows, the close button and the box. WalkEveryRow sends Down and Up through the input script and
 * follows the focus. The main menu test goes on into the controls screen, rebinds a key and backs
 * out again. Frames must run after each press or tap before its effect can be read.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Scenes;

/// <summary>The settings panel of every level and of the main menu: its rows apart inside a box on screen, and the keys walking all of them.</summary>
public class SettingsPanelTests
{
    /// <summary>
    /// Levels 1 to 12, each a test case of its own.
    /// </summary>
    public static TheoryData<int> Levels => [.. Enumerable.Range(1, 12)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelsSettingsLayTheirRowsApartAndUpAndDownReachEveryRow(int level)
    {
        using var started = GamePlaySceneTests.Start(level);
        var (world, host) = started;
        var hud = world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!;
        hud.OnSettingsPressed();
        // The panel needs a couple of frames after the press before its rows and focus can be
        // examined.
        host.RunFrames(2);
        var box = hud.settingsPanel!.Transform.Find("Box")!.SceneObject;
        CheckLayout(world, box, level);
        var layout = SettingsLayout.Of(box)!;
        // Both of the level's own rows are there on the foot levels, the flight switch on the others.
        var names = layout.RowObjects.Select(r => r.Name).ToList();
        // These four rows are required in every level; rows that depend on the kind of level are
        // not named here.
        Assert.Contains("CameraSpeedRow", names);
        Assert.Contains("DifficultyRow", names);
        Assert.Contains("MusicToggleRow", names);
        Assert.Contains("SoundOnRow", names);
        WalkEveryRow(world, host, layout);
    }

    [Fact]
    public void TheMainMenusSettingsShowTheirRowsAndTheControlsScreenItsTable()
    {
        using var world = new World();
        world.Log.StartCapture();
        world.MakeCurrent();
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(MainMenuScene.Name);
        var host = new HeadlessHost(world);
        host.RunFrames(3);
        var handler = world.FindObjectOfType<Menus_Script_Handler>()!;
        handler.Settings();
        host.RunFrames(2);
        var box = handler.SettingsPanel!.Transform.Find("Box")!.SceneObject;
        var shown = Labels(box);
        foreach (string caption in new[] { "MUSIC VOLUME", "EFFECTS VOLUME", "DIFFICULTY", "MOUSE SENSITIVITY", "INVERT", "SOUND", "MUSIC", "FULLSCREEN", "VSYNC", "CONTROLS" })
            Assert.Contains(caption, shown);
        // Level 0 stands for the main menu and is used only in the failure messages.
        CheckLayout(world, box, 0);
        WalkEveryRow(world, host, SettingsLayout.Of(box)!);

        // As a player: CONTROLS focused and pressed with Enter.
        var ui = UiSystem.Of(world);
        var input = InputSystem.Of(world);
        // Focus reports whether the button could take it, so a CONTROLS button out of reach of the
        // keys fails here, before Enter is sent.
        Assert.True(ui.Focus(Button(box, "CONTROLS")));
        input.Script.TapKey(Key.Enter);
        host.RunFrames(3);
        var controls = world.FindObjectOfType<ControlsScreen>()!;
        Assert.True(controls.SceneObject.ActiveInHierarchy);
        var table = Labels(controls.SceneObject);
        Assert.Contains("FIRE GUN", table);
        Assert.Contains("RESET TO DEFAULTS", table);
        // Each action has three cells in one flat array, so an action's first cell is at its index
        // times 3: action 2 has cells 6, 7 and 8.
        Assert.Equal(ControlBindings.Actions.Length * 3, controls.cells.Length);

        // Enter on the gun's key cell, then Left Alt: the gun takes it and the missiles the gun's old key.
        int gun = ControlBindings.IndexOf("FireGun") * 3;
        Assert.True(ui.Focus(controls.cells[gun]!));
        input.Script.TapKey(Key.Enter);
        host.RunFrames(3);
        Assert.Equal(ControlsScreen.WaitingText, controls.cells[gun]!.Label);
        input.Script.TapKey(Key.LeftAlt);
        host.RunFrames(3);
        Assert.Equal("LEFT ALT", controls.cells[gun]!.Label);
        // Taking a key that is in use swaps the two: the missiles lose Left Alt and get the Left
        // Ctrl the gun had, and the status line names the action that lost its key.
        Assert.Equal("LEFT CTRL", controls.cells[ControlBindings.IndexOf("FireMissiles") * 3]!.Label);
        Assert.Contains("FIRE MISSILES had it", controls.status!.Text, StringComparison.Ordinal);
        // Escape while waiting cancels the wait, not the screen; then it closes the screen.
        controls.Choose(gun);
        // Choose has put the gun's cell back to waiting without going through Enter; the old
        // binding must survive the cancel.
        input.Script.TapKey(Key.Escape);
        host.RunFrames(3);
        Assert.False(controls.Waiting);
        Assert.Equal("LEFT ALT", controls.cells[gun]!.Label);
        Assert.True(controls.SceneObject.ActiveInHierarchy);
        input.Script.TapKey(Key.Escape);
        host.RunFrames(3);
        Assert.False(controls.SceneObject.ActiveInHierarchy);
        Assert.True(handler.SettingsPanel.ActiveInHierarchy);
        Assert.Equal("ControlsButton", ui.Focused?.Name); // back where the player left the settings
        controls.ResetToDefaults();
        // The rebinding above moved the gun to Left Alt, so finding Left Ctrl here shows that the
        // reset reached the bindings themselves and not just the cells.
        Assert.Equal(Key.LeftControl, ControlBindings.Of(world).KeyOf("FireGun"));
        world.Dispose();
    }

    private static List<string> Labels(SceneObject root)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels);
        // Labels on inactive objects are dropped, so a caption counts only if its whole chain of
        // parents is active.
        return [.. labels.Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Text)];
    }

    private static Button Button(SceneObject root, string label)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        // Throws unless exactly one button under the root has this label, so a duplicate caption
        // fails as surely as a missing one.
        return buttons.Single(b => b.Label == label);
    }

    private static void CheckLayout(World world, SceneObject box, int level)
    {
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            // Drawn first because the rectangles read below depend on the screen size; without it
            // they would be those of the size drawn before.
            UiSystem.Of(world).Render(new HeadlessUiDrawer(w, h));
            var boxRect = RectTransform.Of(box).WorldRect;
            Assert.True(Inside(boxRect, new Rect(0, 0, w, h)), $"level {level}: the box {boxRect} is off a {w}x{h} screen");
            var rows = SettingsLayout.Of(box)!.RowObjects.Select(r => (r.Name, Rect: RectTransform.Of(r).WorldRect)).ToList();
            var close = box.Transform.Find("CloseSettings")!.SceneObject;
            // The close button is no settings row but joins the list, so it too must stay inside
            // the box and clear of every row.
            rows.Add((close.Name, RectTransform.Of(close).WorldRect));
            foreach (var (name, rect) in rows) Assert.True(Inside(rect, boxRect), $"level {level}: {name} {rect} outside the box {boxRect}");
            // Starting j at i + 1 compares each pair once and no row with itself; 5 entries make
            // 10 comparisons.
            for (int i = 0; i < rows.Count; i++)
                for (int j = i + 1; j < rows.Count; j++)
                    Assert.False(Overlap(rows[i].Rect, rows[j].Rect), $"level {level} at {w}x{h}: {rows[i].Name} {rows[i].Rect} overlaps {rows[j].Name} {rows[j].Rect}");
        }
    }

    /// <summary>Down from the first row visits every row once before coming round again; Up goes back the same way.</summary>
    private static void WalkEveryRow(World world, HeadlessHost host, SettingsLayout layout)
    {
        var ui = UiSystem.Of(world);
        var input = InputSystem.Of(world);
        // The scope is the one active now, so the panel must already be open; each of its rows is
        // an array of the controls side by side in it.
        var scope = ui.ActiveScope!;
        var rows = scope.Rows;
        Assert.Equal(layout.RowObjects.Count() + 1, rows.Length); // and CLOSE
        Assert.True(ui.Focus(rows[0][0]!));
        var seen = new List<int>();
        for (int step = 0; step < rows.Length; step++)
        {
            // Finds the row holding the focus before Down is tapped. With 3 rows this notes 0, 1,
            // 2 and the third tap returns to row 0; focus that leaves the rows is noted as -1 and
            // breaks the sequence.
            seen.Add(Array.FindIndex(rows, r => Array.IndexOf(r, ui.Focused) >= 0));
            input.Script.TapKey(Key.Down);
            host.RunFrames(3);
        }
        Assert.Equal(Enumerable.Range(0, rows.Length), seen);
        Assert.Same(rows[0][0], ui.Focused); // round again
        input.Script.TapKey(Key.Up);
        host.RunFrames(3);
        // Up from the first row must wrap to the last, where any control of that row may hold the
        // focus.
        Assert.Contains(ui.Focused, rows[^1]);
    }

    /// <summary>
    /// Allows half a unit over each edge, so rounding in the layout does not count as sticking out.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>
    /// Strict comparisons let neighbours touch: a row ending at 100 and one starting at 100 do not
    /// overlap, while 100 and 99 do if they also cross sideways.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
