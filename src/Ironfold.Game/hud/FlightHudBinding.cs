using Ironfold.Engine.Core;
using Volarix.Controllers;

/// <summary>
/// Shows the flight HUD while the player's helicopter is out: binds it when the helicopter is
/// enabled and unbinds it when it is disabled or destroyed, so the HUD never stays subscribed to a
/// machine that is put away or gone. A player registered through the game controller is bound
/// there instead, and this binding stands aside.
/// </summary>
public class FlightHudBinding : Behaviour
{
    public SceneObject? copter;
    public UIGameController? hud;

    /// <summary>Shown only while the bound machine has weapons to show.</summary>
    public SceneObject? weaponBlock;

    [NonSerialized] private PlayerController? watched;
    [NonSerialized] private PlayerController? bound;
    [NonSerialized] private Action<AdventureBehaviour>? onEnabled;
    [NonSerialized] private Action<AdventureBehaviour>? onDisabled;

    protected override void Start()
    {
        watched = copter?.GetComponentInChildren<PlayerController>(includeInactive: true);
        if (watched is null || hud is null) return;
        onEnabled = Bind;
        onDisabled = Unbind;
        watched.EnableAction += onEnabled;
        watched.DisableAction += onDisabled;
        watched.DestroyAction += onDisabled;
        if (watched.IsRunning) Bind(watched);
    }

    protected override void OnDestroy()
    {
        if (watched is null) return;
        watched.EnableAction -= onEnabled;
        watched.DisableAction -= onDisabled;
        watched.DestroyAction -= onDisabled;
    }

    private void Bind(AdventureBehaviour machine)
    {
        if (machine is not PlayerController player || hud is null || bound == player) return;
        if (GameController.runtime?.playerController is { } registered && Exists(registered)) return;
        bound = player;
        hud.SetPlayer(player);
        weaponBlock?.SetActive(hud.WeaponController is not null);
        // Show the weapon at once rather than at the first shot or switch.
        hud.OnChangeCurrentWeapon();
    }

    private void Unbind(AdventureBehaviour machine)
    {
        if (machine is not PlayerController player || bound != player) return;
        bound = null;
        if (Exists(hud)) hud!.DeletePlayer(player);
    }
}
