/*
 * Adapts the shared flight state and force steps to a machine whose tuning is of one settings
 * class. A step's codes go through ApplyPhysicActions, which updates the stick and height force;
 * ProcessingPhysics then turns that state into lift, thrust and tilt on Model. InitializeModel
 * must come first, as both stepping and settling do nothing while Model is null.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

namespace Volarix.PhysicsModel;

/// <summary>
/// What the helicopter's and the plane's flight models share: the stick state, lift, thrust and tilt of
/// <see cref="FlightCore"/>, read with a tuning object of <typeparamref name="TSettings"/>'s class.
/// Any other tuning class raises "No compatible type".
/// </summary>
public abstract class FlightPhysicsModel<TSettings> : PlayerPhysicsModel where TSettings : PhysicSettings
{
    [NonSerialized] private protected readonly FlightCore core = new();
    [NonSerialized] private readonly Func<FlightTuning> tuning;

    /// <summary>
    /// Reads the tuning on demand, so settings swapped later take effect; keeping one delegate
    /// avoids allocating one per step.
    /// </summary>
    protected FlightPhysicsModel() => tuning = () => ReadTuning(settings);

    public float EngineForce => core.engineForce;
    public float EngineValue => core.EngineValue(ReadTuning(settings).EngineForceMax);
    /// <summary>
    /// Keeps the last hit's distance when the ground probe misses.
    /// </summary>
    public float DistanceToGround => core.distanceToGround;
    public Vector3 PointToGround => core.pointToGround;
    public float CurrentHeightForce => core.currentHeightForce;

    /// <summary>The stick state: x side (right positive), y forward.</summary>
    public Vector2 StickState => core.hMove;
    public bool IsOnGround => core.isOnGround;

    private protected TSettings settings => PhysicSettings as TSettings ?? throw NoCompatibleType();

    private protected abstract FlightTuning ReadTuning(TSettings s);

    public override void ApplyPhysicActions(List<ActionCode> actions) =>
        core.ApplyPhysicActions(actions, tuning, Model, GameTime.FixedDeltaTime);

    public override void InitializeModel(Transform model)
    {
        base.InitializeModel(model);
        InitStartState();
    }

    public override void InitializeModel(Transform model, PhysicSettings physicSettings)
    {
        // Calls the base's one-argument overload, so the start state is set once, after the
        // settings are swapped. Settings of another class are ignored.
        base.InitializeModel(model);
        if (PhysicSettings is not null && physicSettings is TSettings own) PhysicSettings = own;
        InitStartState();
    }

    public override void ProcessingPhysics()
    {
        if (Model is null) return;
        core.ProcessingPhysics(ReadTuning(settings), Model, World?.GetSystem<PhysicsSystem>(), GameTime.FixedDeltaTime);
    }

    public override void SettleDown()
    {
        if (Model is null) return;
        core.SettleDown(Model, ReadTuning(settings).EngineForceMax);
    }

    protected override void OnEnable()
    {
        // Enabling again resets the height force but keeps engine force and stick state.
        core.currentHeightForce = 10f;
        core.distanceToGround = 30f;
        FlightCore.SinkPlayer(World);
    }

    private void InitStartState()
    {
        core.currentHeightForce = 20f;
        // Capped at the maximum: 60 against 50 gives 50, an EngineValue of 1; against 120 it gives
        // 0.5.
        core.SetEngineForce(60f, ReadTuning(settings).EngineForceMax);
        FlightCore.SinkPlayer(World);
    }
}
