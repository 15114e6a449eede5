using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>Creates the level's own content from the template of the level being played.</summary>
public class LevelLoader : Behaviour
{
    public Transform?[] levelsArray = [];

    protected override void Awake()
    {
        int level = World!.Store.GetInt(Constant.SelectedLevelKey, 1);
        if (level < 1 || level > levelsArray.Length || levelsArray[level - 1] is not { } template)
        {
            Log.Info($"No content for level {level}");
            return;
        }
        Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity);
    }
}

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

/// <summary>Holds the player's robot and helicopter and dresses them in the chosen robot skin.</summary>
public class ReferenceToPlayers : Behaviour
{
    public Material? mainDragon;
    public Texture[] DragonTexture = [];
    public Material? mainMaterial;
    public Material? wingsMaterial;
    public Texture[] robo_main = [];
    public Texture[] robo_wings = [];
    public SceneObject? player;
    public SceneObject? copter;

    protected override void Start() => SetTexture();

    public void SetTexture()
    {
        var store = World!.Store;
        int n = store.GetInt(Constant.SelectedRobotKey, 0);
        Log.Info(n.ToString(CultureInfo.InvariantCulture));
        if (DragonTexture.Length == 0) return;
        if (n < 0 || n >= DragonTexture.Length || n >= robo_main.Length || n >= robo_wings.Length) return;
        // Browsing stores every robot shown; a robot not bought is only tried on in the menu, never worn in play.
        if (n != 0 && store.GetInt(Constant.PurchasedKey(n), 0) != 1)
        {
            Log.Info($"Robot {n} is not owned; wearing robot 0");
            n = 0;
        }
        mainDragon?.SetTexture(Material.MainTextureProperty, DragonTexture[n]);
        mainMaterial?.SetTexture(Material.MainTextureProperty, robo_main[n]);
        wingsMaterial?.SetTexture(Material.MainTextureProperty, robo_wings[n]);
    }
}
