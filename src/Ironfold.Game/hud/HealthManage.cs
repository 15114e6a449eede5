using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Volarix.Weapons;

/// <summary>
/// The HUD's hit points in digits for whichever form the player is in; the robot–helicopter
/// transformation points it at the new form at each change.
/// </summary>
public class HealthManage : Behaviour
{
    public SceneObject? player;

    [NonSerialized] private Label? label;
    [NonSerialized] private readonly HudText digits = new("{0}");

    protected override void Awake()
    {
        label = GetComponent<Label>();
        player = World!.FindWithTag("Player");
    }

    protected override void Update()
    {
        if (player is null || player.IsDestroyed) player = World!.FindWithTag("Player");
        if (player?.GetComponent<PlayerDamageManager>() is { } damage) digits.Write(label, damage.HP);
    }
}
