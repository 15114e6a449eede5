using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.Controllers;
using Volarix.Radar;

/// <summary>What the level scene wires after <see cref="FlightHudBuilder.Build"/>.</summary>
public sealed class FlightHudRefs
{
    /// <summary>The flight HUD's canvas; carries <see cref="Hud"/>.</summary>
    public required SceneObject Root { get; init; }
    public required UIGameController Hud { get; init; }
    public required GyroscopeViewController Gyroscope { get; init; }

    /// <summary>The hit points in digits for either form, tagged "HPValue".</summary>
    public required HealthManage Health { get; init; }

    /// <summary>The radar's canvas, the radar camera's parent: shown and hidden with the radar.</summary>
    public required SceneObject RadarRoot { get; init; }
    public required RadarSystem Radar { get; init; }
    public required Camera RadarCamera { get; init; }

    /// <summary>The two buttons of the robot–helicopter transformation; their bindings are the scene's.</summary>
    public required Button IntoCopterButton { get; init; }
    public required Button IntoRobotButton { get; init; }
    public required Toggle InfoToggle { get; init; }

    /// <summary>The helicopter's own on-screen set, shown only in flight (the flight HUD's panel follows the binding).</summary>
    public required SceneObject CopterControls { get; init; }
    /// <summary>The weapon block (icon, ammunition, reload); a tap switches weapon.</summary>
    public required Button WeaponSwitch { get; init; }
}
