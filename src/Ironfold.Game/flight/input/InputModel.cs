using Ironfold.Engine.Core;

namespace Volarix.InputModel;

/// <summary>Turns the state of the controls into a list of action codes, once per physics step.</summary>
public class InputModel : Behaviour
{
    protected InputModelType inputModelType = InputModelType.Keyboard;

    /// <summary>
    /// True for a hand in code (the level bot's pilot) rather than the player's controls: a recorded
    /// run keeps its codes step by step, since no input event would give them again.
    /// </summary>
    public virtual bool Scripted => false;

    public virtual void SetModelType(InputModelType type) => inputModelType = type;

    public virtual InputModelType GetModelType() => inputModelType;

    /// <summary>A new list of this step's action codes; the base model has no rules and returns an empty one.</summary>
    public virtual List<ActionCode> ProcessingInput() => [];

    /// <summary>
    /// Adds this step's codes to <paramref name="codes"/>: the same codes as <see cref="ProcessingInput()"/>,
    /// into a list the caller reuses, so that polling every step allocates nothing.
    /// </summary>
    public virtual void ProcessingInput(List<ActionCode> codes) => codes.AddRange(ProcessingInput());
}
