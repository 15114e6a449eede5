using Ironfold.Engine.Core;

/// <summary>
/// Counts the level's targets down: won when none are left while the player's robot and helicopter
/// both exist, lost when either is gone. Declares the result once.
/// </summary>
public class LevelControllerDormik : Behaviour
{
    public SceneObject? player;
    public SceneObject? copter;
    public int tasks;
    public GamePlayHud? gamePlayHud;
    public bool msgDisplayed;

    protected override void Start()
    {
        gamePlayHud = World!.FindObjectOfType<GamePlayHud>();
        var refs = World.FindWithTag("PlayerController")?.GetComponent<ReferenceToPlayers>();
        player = refs?.player;
        copter = refs?.copter;
    }

    protected override void Update()
    {
        // The level already has its result (a finish reached, a barrier hit): nothing is declared over it.
        if (gamePlayHud is not null && gamePlayHud.ResultDeclared) msgDisplayed = true;
        if (msgDisplayed) return;
        // A machine destroyed this frame counts as gone already: losing it in the frame of the last kill loses the level.
        bool robot = Alive(player), heli = Alive(copter);
        if (tasks <= 0 && robot && heli)
        {
            gamePlayHud?.ShowLevelCompleteDialog();
            msgDisplayed = true;
        }
        else if (!robot || !heli)
        {
            gamePlayHud?.ShowFailedDialog(!robot ? (player?.Tag == "PlayerT" ? FailReasons.Car : FailReasons.Robot) : FailReasons.Helicopter);
            msgDisplayed = true;
        }
    }

    private static bool Alive(SceneObject? machine) => Exists(machine) && !machine!.IsDestroyPending;
}
