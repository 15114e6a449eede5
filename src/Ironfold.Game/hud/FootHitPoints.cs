using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Volarix.Weapons;

/// <summary>
/// The walking robot's hit points on the levels played on foot, where no flight HUD shows them: the
/// digits of whichever of the player's robots is out, and nothing while the player drives.
/// </summary>
public class FootHitPoints : Behaviour
{
    /// <summary>The block that holds the heart and the digits; hidden while no robot is out.</summary>
    public SceneObject? block;
    public Label? digitsLabel;

    /// <summary>The robots the player may walk as; the level's foot robot is added at the start.</summary>
    public SceneObject?[] robots = [];

    [NonSerialized] private readonly HudText digits = new("{0}");
    [NonSerialized] private readonly List<PlayerDamageManager> hitPoints = [];

    protected override void Start()
    {
        digits.Prepare(0, 200);
        foreach (var r in robots) Add(r);
        Add(World!.FindObjectOfType<PlayerStart>()?.footRobot);
    }

    private void Add(SceneObject? robot)
    {
        if (robot?.GetComponent<PlayerDamageManager>() is { } hp && !hitPoints.Contains(hp)) hitPoints.Add(hp);
    }

    protected override void Update()
    {
        PlayerDamageManager? shown = null;
        for (int i = 0; i < hitPoints.Count; i++)
        {
            var hp = hitPoints[i];
            if (Exists(hp) && hp.SceneObject.ActiveInHierarchy)
            {
                shown = hp;
                break;
            }
        }
        if (block is not null && block.ActiveSelf != (shown is not null)) block.SetActive(shown is not null);
        if (shown is not null) digits.Write(digitsLabel, shown.HP);
    }
}
