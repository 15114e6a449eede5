/*
 * Each physics step the base class advances the flight model, then this class passes the model's
 * engine and ground values to the rotors, exhaust, sound, dust and read-outs. Action codes arrive
 * separately through OnKeyPressed and reach both flight model and weapons. Any of these parts may
 * be null.
 */
using Ironfold.Engine.Core;
using Volarix.PhysicsModel;

namespace Volarix.Controllers;

/// <summary>The helicopter's controller: its flight model, its weapons, and rotors, exhaust, dust and engine sound.</summary>
public class HelicopterPlayerController : PlayerController
{
    public DustAirController? DustAirController;
    public ExhaustController? ExhaustController;
    public HelicopterSoundController? HelicopterSound;
    public RotorController? MainRotorController;
    public RotorController? SubRotorController;
    /// <summary>The machine's weapon controller (any action model that takes the fire codes).</summary>
    public ActionModel? WeaponController;

    public override void Initialize()
    {
        // The base call may replace PhysicsModel with this machine's own copy, so it must come
        // before InitializeModel, or the template would be initialised instead.
        base.Initialize();
        PhysicsModel?.InitializeModel(Transform);
    }

    public override void Processing()
    {
        base.Processing();
        Visualize();
    }

    public override void OnKeyPressed(List<ActionCode> codes)
    {
        base.OnKeyPressed(codes);
        WeaponController?.ApplyPhysicActions(codes);
    }

    private void Visualize()
    {
        if (PhysicsModel is null) return;
        var model = (HelicopterPhysicsModel)PhysicsModel;
        // RotarSpeed clamps to 0 to 3000, so the main rotor tops out at an engine force of 75 and
        // the sub rotor at 150.
        if (MainRotorController is not null) MainRotorController.RotarSpeed = model.EngineForce * 40f;
        if (SubRotorController is not null) SubRotorController.RotarSpeed = model.EngineForce * 20f;
        ExhaustController?.VisualizeExhaustAir(model.EngineValue);
        HelicopterSound?.ProgressAudio(model.EngineValue);
        if (DustAirController is not null)
        {
            DustAirController.ProgressEngineValue(model.EngineValue);
            DustAirController.VisualizeDustGround(model.DistanceToGround, model.PointToGround);
        }
        if (World is { } world && RuntimeSlot<IFlightReadouts>.Of(world) is { } readouts)
            readouts.ShowFlightReadouts(model.DistanceToGround, model.EngineForce, model.CurrentHeightForce, Transform.Position.Y);
    }
}
