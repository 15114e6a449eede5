using Volarix.PhysicsModel;

namespace Volarix.Controllers;

/// <summary>The robot has no flight model: only the weapon codes matter to it.</summary>
public class RobotPlayerController : PlayerControllerForRobo
{
    /// <summary>The robot's weapon controller (any action model that takes the fire codes).</summary>
    public ActionModel? WeaponController;

    public override void OnKeyPressed(List<ActionCode> codes) => WeaponController?.ApplyPhysicActions(codes);
}
