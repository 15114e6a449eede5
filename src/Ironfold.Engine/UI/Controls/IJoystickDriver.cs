namespace Ironfold.Engine.UI;

/// <summary>
/// What the on-screen joystick drives besides its axes: the walking robot's animation (idle, walk,
/// run). The game's animation driver on the object tagged "Player" implements it.
/// </summary>
public interface IJoystickDriver
{
    /// <summary>The finger was lifted.</summary>
    void Idle();

    /// <summary>The stick is dragged no further than its movement range from the centre.</summary>
    void Walking();

    /// <summary>The stick is dragged beyond its movement range.</summary>
    void Running();
}
