using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Volarix.Weapons;

namespace Volarix.Controllers;

/// <summary>
/// The flight HUD: hit points, weapon, ammunition and reload, the two warning lights, the attitude
/// indicator and the flight read-outs the helicopter's controller writes every physics step.
/// </summary>
public class UIGameController : PlayerHudController, IFlightReadouts
{
    public static UIGameController? runtime => RuntimeSlot<UIGameController>.Current;

    public Label? UpDragView;
    public Label? HeigthUpView;
    public Label? HeigthView;
    public Label? EngineForceView;

    [NonSerialized] private readonly HudText toGround = new("To Ground [ {0} ] m");
    [NonSerialized] private readonly HudText engine = new("Engine [ {0} ] ");
    [NonSerialized] private readonly HudText upForce = new("Up Force [ {0} ] f");
    [NonSerialized] private readonly HudText height = new("Heigth  [ {0} ] m");

    protected override void Awake()
    {
        base.Awake();
        RuntimeSlot<UIGameController>.Set(World!, this);
        // The helicopter's controller reaches the read-outs through the world's slot for them.
        RuntimeSlot<IFlightReadouts>.Set(World!, this);
        // The read-outs change whole number by whole number in flight: their texts over the heights
        // and forces of a flight are made now, not one by one as the machine climbs.
        toGround.Prepare(0, ReadoutRange);
        engine.Prepare(-ReadoutRange / 4, ReadoutRange);
        upForce.Prepare(-ReadoutRange / 4, ReadoutRange);
        height.Prepare(-ReadoutRange / 4, ReadoutRange);
    }

    /// <summary>The largest height or force whose read-out text is made ahead.</summary>
    private const int ReadoutRange = 400;

    protected override void Start() => ShowInfoPanel(false);

    protected override void OnDestroy()
    {
        if (RuntimeSlot<UIGameController>.Of(World!) == this) RuntimeSlot<UIGameController>.Set(World!, null);
        if (RuntimeSlot<IFlightReadouts>.Of(World!) == this) RuntimeSlot<IFlightReadouts>.Set(World!, null);
    }

    protected override int IconIndex(WeaponType type) => type switch
    {
        WeaponType.Standard => 5,
        WeaponType.WeaponMinigun => 0,
        WeaponType.WeaponMortar => 2,
        WeaponType.WeaponMiniRocket => 1,
        WeaponType.WeaponRocket => 3,
        WeaponType.WeaponBomb => 4,
        _ => -1,
    };

    /// <summary>The read-outs' box, hidden and shown with them.</summary>
    public SceneObject? ReadoutPanel;

    /// <summary>The INFO toggle: checked while the read-outs show.</summary>
    public Toggle? InfoToggle;

    /// <summary>Hides the read-outs (their text and their box) when the info panel is shown, and shows them when it is hidden.</summary>
    public override void ShowInfoPanel(bool isShow)
    {
        EngineForceView?.SceneObject.SetActive(!isShow);
        ReadoutPanel?.SetActive(!isShow);
        // The box tells the truth whichever way the read-outs were switched (the toggle, I, a call).
        InfoToggle?.SetIsOnWithoutNotify(!isShow);
    }

    /// <summary>The INFO toggle's call: checked shows the read-outs, unchecked hides them.</summary>
    public void SetReadoutsShown(bool shown) => ShowInfoPanel(!shown);

    public override void ShowInfo() => ShowInfoPanel(true);

    public override void HideInfo() => ShowInfoPanel(false);

    /// <summary>
    /// The four flight read-outs, each truncated towards zero; labels that are not set are skipped.
    /// A text is rebuilt only when its whole number changes.
    /// </summary>
    public void ShowFlightReadouts(float distanceToGround, float engineForce, float heightForce, float worldHeight)
    {
        toGround.Write(HeigthUpView, HudText.Truncate(distanceToGround));
        engine.Write(EngineForceView, HudText.Truncate(engineForce));
        upForce.Write(UpDragView, HudText.Truncate(heightForce));
        height.Write(HeigthView, HudText.Truncate(worldHeight));
    }
}
