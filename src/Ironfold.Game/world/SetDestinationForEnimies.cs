using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Volarix.Weapons.AI;

/// <summary>
/// The legs of a walking enemy: it starts walking after the player's robot once the robot comes
/// within its aiming range (inclusive) and keeps after it wherever it runs; with the robot put away
/// and the helicopter out it heads for the helicopter from any distance.
/// </summary>
/// <remarks>
/// The distance is measured only while the robot is not yet the target, so a chase, once begun, is
/// not given up for distance. The look-ups are made when the enemy starts, after the level has put
/// its player in place (the robot in use is known by then).
/// </remarks>
public class SetDestinationForEnimies : Behaviour
{
    public const string WalkParameter = "isWalking";

    public SceneObject? playerController;
    public AILook? currentAILook;
    public SceneObject? player;
    public bool isTargetSet;
    public bool flag;
    public float distance;
    public NavAgent? enemyNavAgent;
    public Animator? enemyAnimator;
    public ReferenceToPlayers? referenceTopPlayer;
    public bool isWalking;

    protected override void Start()
    {
        playerController = World!.FindWithTag("PlayerController");
        currentAILook = GetComponentInChildren<AILook>();
        referenceTopPlayer = playerController?.GetComponent<ReferenceToPlayers>();
        player = referenceTopPlayer?.player;
        enemyAnimator = GetComponent<Animator>();
        enemyNavAgent = GetComponent<NavAgent>();
        if (referenceTopPlayer is null || currentAILook is null)
            Log.Warning($"{SceneObject.Name}: no player reference or aiming component; it takes no part in the chase");
    }

    protected override void Update()
    {
        if (!Ready(out var robot)) return;
        if (robot.ActiveInHierarchy && !isTargetSet)
        {
            distance = System.Numerics.Vector3.Distance(Transform.Position, robot.Transform.Position);
            if (distance <= currentAILook!.Distance)
            {
                isTargetSet = true;
                enemyAnimator?.SetBool(WalkParameter, true);
            }
            flag = false;
            return;
        }
        if (robot.ActiveInHierarchy && distance <= currentAILook!.Distance) return;
        if (flag) return;
        isTargetSet = false;
        enemyAnimator?.SetBool(WalkParameter, false);
        isWalking = false;
        flag = true;
    }

    protected override void FixedUpdate()
    {
        if (!Ready(out var robot)) return;
        if (robot.ActiveInHierarchy)
        {
            if (isTargetSet) enemyNavAgent?.SetDestination(robot.Transform.Position);
            return;
        }
        var copter = referenceTopPlayer!.copter!;
        if (!copter.ActiveInHierarchy) return;
        if (!isWalking)
        {
            enemyAnimator?.SetBool(WalkParameter, true);
            isWalking = true;
        }
        enemyNavAgent?.SetDestination(copter.Transform.Position);
    }

    /// <summary>Whether the chase can run at all: set up, and both the robot and the helicopter still exist.</summary>
    private bool Ready(out SceneObject robot)
    {
        robot = player!;
        return currentAILook is not null && referenceTopPlayer is not null
            && Exists(referenceTopPlayer.player) && Exists(referenceTopPlayer.copter) && Exists(player);
    }
}
