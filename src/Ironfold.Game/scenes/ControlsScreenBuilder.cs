/*
 * Lays out the key-binding table in code and wires it to a ControlsScreen component, which handles
 * the clicks. Build makes the dialog, fills two columns with one row per action and three buttons
 * per row, then adds the status line and the bottom buttons. A flat cell number, action times 3
 * plus slot, ties each button to its click and to its place in the array given to the screen.
 * Header repeats the column arithmetic of Build, so the two must change together.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>The CONTROLS dialog, the same in the main menu and in a level: a table of every action in two columns, RESET TO DEFAULTS and BACK.</summary>
public static class ControlsScreenBuilder
{
    public const float RowHeight = 36f;
    private const float ActionWidth = 196f;
    private const float CellWidth = 124f;
    private const float Gap = 6f;
    private const float TableTop = 104f;

    /// <summary>Builds the dialog under <paramref name="canvas"/>, hidden; BACK (and Escape) closes it.</summary>
    public static (SceneObject Root, ControlsScreen Screen, Button Back) Build(SceneObject canvas)
    {
        var actions = ControlBindings.Actions;
        // Rounds up, so an odd count puts the extra action on the left: 7 actions give 4 and 3.
        // The dialog's height follows the longer column.
        int perColumn = (actions.Length + 1) / 2;
        var (root, box) = MenuKit.Dialog(canvas, "ControlsScreen", "CONTROLS", new Vector2(1220f, TableTop + perColumn * RowHeight + 150f));
        // Opaque: the settings stay up behind it (so a key pressed to bind never reaches the machine), unseen.
        if (box.GetComponent<Image>() is { } face) face.Color = face.Color.WithAlpha(1f);
        var screen = box.AddComponent<ControlsScreen>();
        root.AddComponent<BringToFront>();
        var cells = new Button?[actions.Length * 3];
        var walk = new List<Selectable?[]>();
        float rowWidth = ActionWidth + 3f * (CellWidth + Gap);
        for (int column = 0; column < 2; column++)
        {
            // A row is 196 + 3 * 130 = 586 wide, so the columns span -606 to -20 and 20 to 606
            // about the centre, just inside the dialog's width of 1220. Wider cells need a wider
            // dialog.
            float left = column == 0 ? -rowWidth - 20f : 20f;
            Header(box, column, left);
            for (int r = 0; r < perColumn; r++)
            {
                int action = column * perColumn + r;
                // Only the right column can run out early, when the count is odd.
                if (action >= actions.Length) break;
                float y = -(TableTop + r * RowHeight);
                Ui.Label(box, actions[action].Id + "Label", actions[action].Label, 20f, TextAnchor.MiddleLeft, UiArt.Ink, new Vector2(ActionWidth, RowHeight - 4f))
                    .At(new Vector2(0.5f, 1f), new Vector2(left + ActionWidth * 0.5f, y - RowHeight * 0.5f));
                for (int slot = 0; slot < 3; slot++)
                {
                    int cell = action * 3 + slot;
                    float x = left + ActionWidth + Gap + slot * (CellWidth + Gap) + CellWidth * 0.5f;
                    var button = MenuKit.MenuButton(box, $"{actions[action].Id}{(BindingSlot)slot}", "", new Vector2(CellWidth, RowHeight - 6f), 18f, null)
                        .At(new Vector2(0.5f, 1f), new Vector2(x, y - RowHeight * 0.5f));
                    // Choose receives the cell number, so action 4, slot 2 passes 14; the screen
                    // must split it by the same 3.
                    button.OnClick.AddCall(screen, nameof(ControlsScreen.Choose), cell);
                    cells[cell] = button;
                }
                // Rows are gathered down the left column, then down the right, with the bottom
                // buttons last.
                walk.Add([cells[action * 3], cells[action * 3 + 1], cells[action * 3 + 2]]);
            }
        }
        var status = Ui.Label(box, "ControlsStatus", "", 22f, TextAnchor.MiddleCenter, UiArt.Accent, new Vector2(1160f, 34f)).At(Ui.Anchors.Bottom, new Vector2(0f, 92f));
        var reset = MenuKit.MenuButton(box, "ResetControls", "RESET TO DEFAULTS", new Vector2(300f, 56f), 24f, null).At(Ui.Anchors.Bottom, new Vector2(-170f, 24f));
        reset.OnClick.AddCall(screen, nameof(ControlsScreen.ResetToDefaults));
        var back = MenuKit.MenuButton(box, "CloseControls", "BACK", new Vector2(220f, 56f), 26f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(170f, 24f));
        walk.Add([reset, back]);
        screen.cells = cells;
        screen.status = status;
        screen.back = back;
        // Reads the first cell, so the action table must hold at least one action.
        var scope = MenuKit.Keys(root, back, cells[0]);
        scope.Rows = [.. walk];
        // Closing only hides the dialog, so the same object can be shown again.
        back.OnClick.AddListener(() => root.SetActive(false));
        root.SetActive(false);
        return (root, screen, back);
    }

    private static void Header(SceneObject box, int column, float left)
    {
        // The titles after the first follow the order of the binding slots, since title i stands
        // over slot i - 1.
        string[] titles = ["ACTION", "KEY", "SECOND KEY", "PAD"];
        for (int i = 0; i < titles.Length; i++)
        {
            float width = i == 0 ? ActionWidth : CellWidth;
            float x = i == 0 ? left + ActionWidth * 0.5f : left + ActionWidth + Gap + (i - 1) * (CellWidth + Gap) + CellWidth * 0.5f;
            Ui.Label(box, $"Header{column}{i}", titles[i], 18f, i == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, UiArt.Accent, new Vector2(width, 30f))
                .At(new Vector2(0.5f, 1f), new Vector2(x, -(TableTop - 20f)));
        }
    }
}
