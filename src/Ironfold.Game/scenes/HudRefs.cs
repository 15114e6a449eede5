using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>What the level scene's builder wires after <see cref="GamePlayHudBuilder.Build"/>.</summary>
public sealed class HudRefs
{
    /// <summary>The canvas object tagged "GamePlayHud" carrying the level flow, coin balance and transformation controller.</summary>
    public required SceneObject Root { get; init; }
    public required GamePlayHud Hud { get; init; }
    public required Earnings Earnings { get; init; }

    /// <summary>Its UI fields are filled; the machines, the cameras and <c>index</c> are the scene's.</summary>
    public required RobotTransformController Transformer { get; init; }

    /// <summary>The robot's stick; publishes <see cref="Joystick.HorizontalAxisName"/> and <see cref="Joystick.VerticalAxisName"/>.</summary>
    public required Joystick Joystick { get; init; }

    /// <summary>Held while the robot should run; publishes <see cref="RunButtonName"/>.</summary>
    public required HoldButton Run { get; init; }

    public required HoldButton SteerLeft { get; init; }
    public required HoldButton SteerRight { get; init; }
    public required HoldButton Gas { get; init; }
    public required HoldButton Brake { get; init; }

    public string HorizontalAxisName => Joystick.HorizontalAxisName;
    public string VerticalAxisName => Joystick.VerticalAxisName;
    public string RunButtonName => GamePlayHudBuilder.RunButton;

    /// <summary>-1 while steering left is held, +1 while steering right is held, else 0.</summary>
    public string SteerAxisName => GamePlayHudBuilder.SteerAxis;

    /// <summary>+1 while the gas is held, -1 while the brake (reverse) is held, else 0.</summary>
    public string ThrottleAxisName => GamePlayHudBuilder.ThrottleAxis;
}
