using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.PhysicsModel;

/// <summary>
/// The plane's flight model: the helicopter's, read with the plane's tuning, with a height force other
/// parts may set and the last lift step's vertical force kept in <see cref="upwardsForce"/>.
/// </summary>
public class PlanePhysicsModel : PlayerPhysicsModel
{
    [NonSerialized] private readonly FlightCore core = new();
    [NonSerialized] private readonly Func<FlightTuning> tuning;

    public PlanePhysicsModel() => tuning = () => new FlightTuning(settings);

    public float currentHeightForce
    {
        get => core.currentHeightForce;
        set => core.currentHeightForce = value;
    }

    /// <summary>The vertical force of the last lift step; nothing reads it.</summary>
    public float upwardsForce
    {
        get => core.upwardsForce;
        set => core.upwardsForce = value;
    }

    public float EngineForce => core.engineForce;
    public float EngineValue => core.EngineValue(settings.EngineForceMax);
    public float DistanceToGround => core.distanceToGround;
    public Vector3 PointToGround => core.pointToGround;
    public float CurrentHeightForce => core.currentHeightForce;
    public Vector2 StickState => core.hMove;
    public bool IsOnGround => core.isOnGround;

    private PlanePhysicSettings settings => PhysicSettings as PlanePhysicSettings ?? throw NoCompatibleType();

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
        if (PhysicSettings is not null && physicSettings is PlanePhysicSettings own) PhysicSettings = own;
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
