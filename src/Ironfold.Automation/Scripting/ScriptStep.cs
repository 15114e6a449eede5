using Ironfold.Engine.Input;

namespace Ironfold.Automation;

/// <summary>One parsed line of an automation script.</summary>
public sealed record ScriptStep(int Line, string Verb, string Text, string Name, float Value, float Seconds, Key Key)
{
    /// <summary>The gamepad button of a <c>pad</c> step.</summary>
    public GamepadButton Pad { get; init; }

    /// <summary>The point of an <c>expect-near</c> step.</summary>
    public System.Numerics.Vector3 Point { get; init; }

    public override string ToString() => Text;
}
