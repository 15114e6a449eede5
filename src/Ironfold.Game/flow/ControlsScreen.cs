using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.UI;

/// <summary>
/// The CONTROLS screen: every action with its key, second key and pad button. Pressing a cell waits
/// for the key (or, in the pad column, the pad button) to bind; Escape cancels the wait and Delete
/// or Backspace clears a key cell. A binding another action of the same form used is swapped, and
/// the line under the table says so.
/// </summary>
public class ControlsScreen : Behaviour
{
    public const string WaitingText = "PRESS A KEY";
    public const string WaitingPadText = "PRESS A PAD BUTTON";

    /// <summary>The cells, [action * 3 + slot].</summary>
    public Button?[] cells = [];
    public Label? status;
    public Button? back;

    [NonSerialized] private int waitingAction = -1;
    [NonSerialized] private BindingSlot waitingSlot;
    [NonSerialized] private int armedFrame;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] AllPads = Enum.GetValues<GamepadButton>();

    public bool Waiting => waitingAction >= 0;

    private ControlBindings Bindings => ControlBindings.Of(World!);

    protected override void OnEnable()
    {
        Refresh();
        Say("Choose a cell and press the key or pad button for it.");
    }

    protected override void OnDisable() => StopWaiting();

    /// <summary>A cell was pressed: wait for its new binding.</summary>
    public void Choose(int cell)
    {
        if (cell < 0 || cell >= cells.Length) return;
        StopWaiting();
        waitingAction = cell / 3;
        waitingSlot = (BindingSlot)(cell % 3);
        var input = InputSystem.Of(World!);
        input.Capturing = true;
        // The press that chose the cell (Enter, A) is not the binding.
        armedFrame = input.Frame;
        if (cells[cell] is { } button) button.Label = waitingSlot == BindingSlot.Pad ? WaitingPadText : WaitingText;
        string what = ControlBindings.Actions[waitingAction].Label;
        Say(waitingSlot == BindingSlot.Pad ? $"Press a pad button for {what} (Escape cancels)." : $"Press a key for {what} (Escape cancels, Delete clears).");
    }

    public void ResetToDefaults()
    {
        StopWaiting();
        Bindings.ResetToDefaults();
        Refresh();
        Say("The standard controls are back.");
    }

    protected override void Update()
    {
        if (!Waiting) return;
        var input = InputSystem.Of(World!);
        if (input.Frame <= armedFrame) return;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(GamepadButton.Start))
        {
            StopWaiting();
            Refresh();
            Say("Nothing changed.");
            return;
        }
        if (waitingSlot == BindingSlot.Pad)
        {
            foreach (var pad in AllPads)
                if (pad != GamepadButton.None && pad != GamepadButton.Start && input.GetPadButtonDown(pad))
                {
                    Finish(Bindings.Rebind(waitingAction, pad), ControlBindings.PadName(pad));
                    return;
                }
            return;
        }
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.GetKeyDown(key)) continue;
            if (key is Key.Delete or Key.Backspace)
            {
                Finish(Bindings.Rebind(waitingAction, waitingSlot, Key.None), "nothing");
                return;
            }
            int swapped = Bindings.Rebind(waitingAction, waitingSlot, key);
            if (swapped == -2)
            {
                Say($"{ControlBindings.KeyName(key)} is kept for the game itself; press another key.");
                return;
            }
            Finish(swapped, ControlBindings.KeyName(key));
            return;
        }
    }

    private void Finish(int swapped, string what)
    {
        int action = waitingAction;
        StopWaiting();
        Refresh();
        string label = ControlBindings.Actions[action].Label;
        Say(swapped >= 0 && swapped != action
            ? $"{label}: {what}. {ControlBindings.Actions[swapped].Label} had it and takes the old binding."
            : $"{label}: {what}.");
    }

    private void StopWaiting()
    {
        if (!Waiting) return;
        waitingAction = -1;
        if (World is { } world) InputSystem.Of(world).Capturing = false;
    }

    /// <summary>Writes every cell from the bindings in force.</summary>
    public void Refresh()
    {
        if (World is null) return;
        var bindings = Bindings;
        for (int i = 0; i < cells.Length; i++)
            if (cells[i] is { } cell) cell.Label = bindings.Shown(i / 3, (BindingSlot)(i % 3));
    }

    private void Say(string text)
    {
        if (status is not null) status.Text = text;
    }
}
