/// <summary>
/// The actions of one physics step. An input model hands a list of these to every subscriber of the
/// input controller; the flight models and the weapon controller read them.
/// </summary>
public enum ActionCode
{
    SpeedUpPressed = 0,
    SpeedDownPressed = 1,
    ForwardPressed = 2,
    BackPressed = 3,
    LeftPressed = 4,
    RightPressed = 5,
    TurnLeftPressed = 6,
    TurnRightPressed = 7,
    /// <summary>Kept for the value's place; no input model produces it and every consumer ignores it.</summary>
    GunTurmPressed = 8,
    EngineUpSpeedPressed = 9,
    EngineDownSpeedPressed = 10,
    SlowTransform = 11,
    WeaponFire = 12,
    MissileWeaponFire = 13,
    WeaponSwitchDown = 14,
    WeaponSwitchUp = 15,
}
