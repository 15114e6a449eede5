using Ironfold.Engine.Input;

namespace Volarix.InputModel;

/// <summary>
/// The flying machines' controls. The mobile scheme reads the on-screen sticks and fire buttons with a
/// dead zone and hovers when both stick axes rest near the centre; the keyboard scheme reads the named
/// axes (keys, pad, wheel) raw, and hovers only on "Slow".
/// </summary>
public class HelicopterInputModel : InputModel
{
    private const float SlowBoarder = 0.5f;
    private const float MinSensitive = 0.2f;

    [NonSerialized] private GamePlayHud? hud;

    /// <summary>True once the level has its result: the machine flown by these controls is let down to the ground.</summary>
    public bool Settling { get; private set; }

    public override List<ActionCode> ProcessingInput()
    {
        var codes = new List<ActionCode>(8);
        ProcessingInput(codes);
        return codes;
    }

    public override void ProcessingInput(List<ActionCode> codes)
    {
        if (World is null) return;
        var input = InputSystem.Of(World);
        if (!input.PlayInputAllowed)
        {
            // Behind a dialog or after the result no stick is held, the cruise either: the machine
            // hovers level. Once the level is over it also sinks gently to the ground.
            codes.Add(ActionCode.SlowTransform);
            Settling = LevelOver();
            return;
        }
        Settling = false;
        if (inputModelType == InputModelType.Keyboard) KeyboardRules(input, codes);
        else MobileRules(input.Virtual, codes);
    }

    private bool LevelOver()
    {
        if (hud is null || !Exists(hud)) hud = World!.FindObjectOfType<GamePlayHud>();
        return hud is not null && hud.ResultDeclared;
    }

    private static void MobileRules(VirtualInput v, List<ActionCode> codes)
    {
        float turn = v.GetAxis("TurnForce");
        float shift = v.GetAxis("Shift");
        float energy = v.GetAxis("Energy");
        float vertical = v.GetAxis("Vertical");
        float horizontal = v.GetAxis("Horizontal");

        if (MathF.Abs(horizontal) < SlowBoarder && MathF.Abs(vertical) < SlowBoarder) codes.Add(ActionCode.SlowTransform);
        if (MathF.Abs(vertical) > MinSensitive)
        {
            if (vertical > 0f) codes.Add(ActionCode.ForwardPressed);
            else if (vertical < 0f) codes.Add(ActionCode.BackPressed);
        }
        if (MathF.Abs(horizontal) > MinSensitive)
        {
            if (horizontal > 0f) codes.Add(ActionCode.RightPressed);
            else if (horizontal < 0f) codes.Add(ActionCode.LeftPressed);
        }
        if (energy > 0f) codes.Add(ActionCode.EngineUpSpeedPressed);
        else if (energy < 0f) codes.Add(ActionCode.EngineDownSpeedPressed);
        if (shift > 0f) codes.Add(ActionCode.SpeedUpPressed);
        else if (shift < 0f) codes.Add(ActionCode.SpeedDownPressed);
        if (turn < 0f) codes.Add(ActionCode.TurnRightPressed);
        else if (turn > 0f) codes.Add(ActionCode.TurnLeftPressed);
        if (v.GetButton("MobileFire")) codes.Add(ActionCode.WeaponFire);
        if (v.GetButton("MissileMobileFire")) codes.Add(ActionCode.MissileWeaponFire);
    }

    private static void KeyboardRules(InputSystem input, List<ActionCode> codes)
    {
        float shift = input.GetAxis("Shift");
        float turn = input.GetAxis("TurnForce");
        float energy = input.GetAxis("Energy");
        float vertical = input.GetAxis("Vertical");
        float horizontal = input.GetAxis("Horizontal");
        float slow = input.GetAxis("Slow");

        if (shift > 0f) codes.Add(ActionCode.SpeedUpPressed);
        else if (shift < 0f) codes.Add(ActionCode.SpeedDownPressed);
        if (vertical > 0f) codes.Add(ActionCode.ForwardPressed);
        else if (vertical < 0f) codes.Add(ActionCode.BackPressed);
        if (horizontal > 0f) codes.Add(ActionCode.RightPressed);
        else if (horizontal < 0f) codes.Add(ActionCode.LeftPressed);
        if (energy > 0f) codes.Add(ActionCode.EngineUpSpeedPressed);
        else if (energy < 0f) codes.Add(ActionCode.EngineDownSpeedPressed);
        if (turn < 0f) codes.Add(ActionCode.TurnRightPressed);
        else if (turn > 0f) codes.Add(ActionCode.TurnLeftPressed);
        if (slow != 0f) codes.Add(ActionCode.SlowTransform);
        if (input.GetButton("Fire1")) codes.Add(ActionCode.WeaponFire);
        // A desktop player has no on-screen missile button: the missiles answer to Fire2 here.
        if (input.GetButton("Fire2")) codes.Add(ActionCode.MissileWeaponFire);
        if (input.GetAxis("Mouse ScrollWheel") < 0f) codes.Add(ActionCode.WeaponSwitchDown);
        if (input.GetAxis("Mouse ScrollWheel") > 0f) codes.Add(ActionCode.WeaponSwitchUp);
    }
}
