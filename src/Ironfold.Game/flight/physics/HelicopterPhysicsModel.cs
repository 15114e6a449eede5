using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.PhysicsModel;

/// <summary>
/// Flies the player's helicopter: the codes of a step update the stick state and give the direct pushes
/// and turn torques; every physics step then adds lift, forward thrust and yaw and imposes pitch and roll.
/// All forces are scaled by the body's mass, so the tuning reads as accelerations.
/// </summary>
public class HelicopterPhysicsModel : PlayerPhysicsModel
{
    [NonSerialized] private readonly FlightCore core = new();
    [NonSerialized] private readonly Func<FlightTuning> tuning;

    public HelicopterPhysicsModel() => tuning = () => new FlightTuning(settings);

    public float EngineForce => core.engineForce;
    public float EngineValue => core.EngineValue(settings.EngineForceMax);
    public float DistanceToGround => core.distanceToGround;
    public Vector3 PointToGround => core.pointToGround;
    public float CurrentHeightForce => core.currentHeightForce;

    /// <summary>The stick state: x side (right positive), y forward.</summary>
    public Vector2 StickState => core.hMove;
    public Vector2 TiltState => core.hTilt;
    public bool IsOnGround => core.isOnGround;
    public bool IsSlowTransform => core.isSlowTransform;

    private HelicopterPhysicSettings settings => PhysicSettings as HelicopterPhysicSettings ?? throw NoCompatibleType();

    public override void ApplyPhysicActions(List<ActionCode> actions) =>
        core.ApplyPhysicActions(actions, tuning, Model, GameTime.FixedDeltaTime);

    public override void InitializeModel(Transform model)
    {
        base.InitializeModel(model);
        InitStartState();
    }

    public override void InitializeModel(Transform model, PhysicSettings physicSettings)
    {
        base.InitializeModel(model);
        if (PhysicSettings is not null && physicSettings is HelicopterPhysicSettings own) PhysicSettings = own;
        InitStartState();
    }

    public override void ProcessingPhysics()
    {
        if (Model is null) return;
        var t = new FlightTuning(settings);
        core.ProcessingPhysics(t, Model, World?.GetSystem<PhysicsSystem>(), GameTime.FixedDeltaTime);
    }

    protected override void OnEnable()
    {
        core.currentHeightForce = 10f;
        core.distanceToGround = 30f;
        FlightCore.SinkPlayer(World);
    }

    private void InitStartState()
    {
        core.currentHeightForce = 20f;
        core.SetEngineForce(60f, settings.EngineForceMax);
        FlightCore.SinkPlayer(World);
    }
}
