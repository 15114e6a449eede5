using Ironfold.Engine.Core;
using Volarix.PhysicsModel;

namespace Volarix.Controllers;

/// <summary>The plane's controller: the helicopter's twin, over the plane's flight model, with no flight read-outs.</summary>
public class PlanePlayerController : PlayerController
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

    /// <summary>Sets the height force of the first plane flight model in the scene to 20.</summary>
    public void stoopFun()
    {
        if (World?.FindObjectOfType<PlanePhysicsModel>() is { } model) model.currentHeightForce = 20f;
    }

    private void Visualize()
    {
        if (PhysicsModel is null) return;
        var model = (PlanePhysicsModel)PhysicsModel;
        if (MainRotorController is not null) MainRotorController.RotarSpeed = model.EngineForce * 40f;
        if (SubRotorController is not null) SubRotorController.RotarSpeed = model.EngineForce * 20f;
        ExhaustController?.VisualizeExhaustAir(model.EngineValue);
        HelicopterSound?.ProgressAudio(model.EngineValue);
        if (DustAirController is not null)
        {
            DustAirController.ProgressEngineValue(model.EngineValue);
            DustAirController.VisualizeDustGround(model.DistanceToGround, model.PointToGround);
        }
    }
}
