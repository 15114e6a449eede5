using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Volarix.Controllers;

/// <summary>
/// The attitude indicator: a pitch ladder that slides with the nose and a roll bar that turns
/// against the bank, each with its angle in whole degrees.
/// </summary>
public class GyroscopeViewController : Behaviour, IPlayerGhost
{
    /// <summary>Ladder travel in canvas units per degree of pitch.</summary>
    public const float LadderScale = 1.5f;

    public Transform? TargetPlayer;
    public Label? VerticalAngle;
    public Label? HorisontalAngle;
    public RectTransform? Vertical;
    public RectTransform? Horisontal;

    [NonSerialized] private readonly HudText degrees = new("{0}*");

    // Pitch and roll read whole degrees: their texts are made while the level loads, not as the machine tilts.
    protected override void Awake() => degrees.Prepare(-180, 180);

    public void SetPlayer(PlayerController player) => TargetPlayer = player.Transform;

    public void DeletePlayer(PlayerController player) => TargetPlayer = null;

    protected override void Update()
    {
        if (TargetPlayer is null) return;
        // Nose up reads negative, nose down positive; level flight is 0.
        float pitch = GameMath.Angle(Vector3.UnitY, TargetPlayer.Forward) - 90f;
        if (Vertical is not null)
        {
            var bar = Horisontal is not null ? Horisontal.Transform.LocalPosition : Vector3.Zero;
            Vertical.Transform.LocalPosition = new Vector3(bar.X, pitch * LadderScale, bar.Z);
        }
        degrees.Write(VerticalAngle, HudText.Truncate(pitch));
        float roll = GameMath.Angle(Vector3.UnitY, TargetPlayer.Right) - 90f;
        if (Horisontal is not null) Horisontal.Transform.LocalRotation = GameMath.AngleAxis(-roll, Vector3.UnitZ);
        degrees.Write(HorisontalAngle, HudText.Truncate(roll));
    }
}
