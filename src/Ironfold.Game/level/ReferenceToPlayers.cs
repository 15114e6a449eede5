using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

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
        Log.Debug("Robot skin stored: " + n.ToString(CultureInfo.InvariantCulture));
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
