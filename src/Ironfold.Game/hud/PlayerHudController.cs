using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.Weapons;
using Volarix.Weapons.Alarm;

namespace Volarix.Controllers;

/// <summary>
/// What the flight HUD and the player HUD share: binding to a player's weapon controller, hit points
/// and alarms, the weapon icon, ammunition and reload fill, the hit-point bar and the warning lights.
/// </summary>
public abstract class PlayerHudController : Behaviour, IPlayerGhost
{
    public SceneObject? PlayerUI;
    public GyroscopeViewController? GyroscopeView;
    public WeaponController? WeaponController;
    public Image? WeaponIcon;
    public Label? BulletCount;
    public Image? ReloadProcess;
    public Texture?[] WeaponIcons = [];
    public WeaponAlarm? WeaponAlarm;
    public SceneObject? EnemyRadarAlarm;
    public SceneObject? RocketAlarm;
    public PlayerDamageManager? PlayerDamageManager;
    public Label? HpValueText;
    public Image? HpIcon;

    [NonSerialized] private readonly HudText ammo = new("{0}/{1}");
    [NonSerialized] private readonly HudText digits = new("{0}");
    [NonSerialized] private Action<float>? onHp;
    [NonSerialized] private Action? onWeapon;
    [NonSerialized] private Action<bool>? onRadar;
    [NonSerialized] private Action<bool>? onRocket;
    [NonSerialized] private Action<AdventureBehaviour>? onPlayerDestroyed;
    [NonSerialized] private PlayerController? bound;

    /// <summary>The index into <see cref="WeaponIcons"/> for a kind of weapon, or -1 to leave the icon as it is.</summary>
    protected abstract int IconIndex(WeaponType type);

    protected override void Awake()
    {
        onHp = PlayerHPChanged;
        onWeapon = OnChangeCurrentWeapon;
        onRadar = SetRadarAlarm;
        onRocket = SetRocketAlarm;
        onPlayerDestroyed = OnBoundPlayerDestroyed;
    }

    public void SetPlayer(PlayerController player)
    {
        // A second binding without an unbinding in between must not leave the first one's callbacks behind.
        if (bound is not null) Unsubscribe();
        bound = player;
        player.DestroyAction += onPlayerDestroyed;
        PlayerUI?.SetActive(true);
        WeaponController = player.GetComponentInChildren<WeaponController>();
        WeaponAlarm = player.GetComponentInChildren<WeaponAlarm>();
        PlayerDamageManager = player.GetComponentInChildren<PlayerDamageManager>();
        if (WeaponController is not null)
        {
            WeaponController.OnChangeCurrentWeapon += onWeapon;
            // Every count the ammo read-out can show, made now rather than shot by shot.
            foreach (var w in WeaponController.Weapons)
                if (w is not null) ammo.Prepare(0, w.AmmoMax, w.AmmoMax);
        }
        else Log.Warning("UIGameController:  WeaponController not found");
        if (PlayerDamageManager is not null)
        {
            PlayerDamageManager.OnHPChanged += onHp;
            digits.Write(HpValueText, PlayerDamageManager.HP);
            if (HpIcon is not null) HpIcon.FillAmount = 1f;
        }
        else Log.Warning("UIGameController:  PlayerDamageManager not found");
        if (WeaponAlarm is null)
        {
            Log.Warning("UIGameController: WeaponAlarm not found");
            return;
        }
        WeaponAlarm.OnRadarAlarm += onRadar;
        WeaponAlarm.OnRocketAlarm += onRocket;
        RocketAlarm?.SetActive(false);
        EnemyRadarAlarm?.SetActive(false);
        GyroscopeView?.SetPlayer(player);
    }

    public void DeletePlayer(PlayerController player)
    {
        GyroscopeView?.DeletePlayer(player);
        PlayerUI?.SetActive(false);
        RocketAlarm?.SetActive(false);
        EnemyRadarAlarm?.SetActive(false);
        Unsubscribe();
    }

    /// <summary>Drops every callback this HUD holds on the bound player's parts; the kept references stay.</summary>
    private void Unsubscribe()
    {
        if (bound is not null) bound.DestroyAction -= onPlayerDestroyed;
        bound = null;
        if (PlayerDamageManager is not null) PlayerDamageManager.OnHPChanged -= onHp;
        if (WeaponController is not null) WeaponController.OnChangeCurrentWeapon -= onWeapon;
        if (WeaponAlarm is not null)
        {
            WeaponAlarm.OnRadarAlarm -= onRadar;
            WeaponAlarm.OnRocketAlarm -= onRocket;
        }
    }

    // Whoever else unbinds a destroyed player, this HUD lets go of it too, so it never stays shown
    // and subscribed to the parts of a machine that is gone.
    private void OnBoundPlayerDestroyed(AdventureBehaviour destroyed)
    {
        if (destroyed is PlayerController player && player == bound) DeletePlayer(player);
    }

    public void PlayerHPChanged(float percent)
    {
        if (!Exists(PlayerDamageManager)) return;
        digits.Write(HpValueText, PlayerDamageManager!.HP);
        if (HpIcon is not null) HpIcon.FillAmount = percent;
    }

    public void OnChangeCurrentWeapon()
    {
        var launcher = Exists(WeaponController) ? WeaponController!.GetCurrentWeapon() : null;
        if (launcher is null) return;
        int index = IconIndex(launcher.WeaponType);
        if (WeaponIcon is not null && (uint)index < (uint)WeaponIcons.Length) WeaponIcon.Texture = WeaponIcons[index];
        ammo.Write(BulletCount, launcher.Ammo, launcher.AmmoMax);
    }

    public void SetRadarAlarm(bool isActivate) => EnemyRadarAlarm?.SetActive(isActivate);

    public void SetRocketAlarm(bool isActivate) => RocketAlarm?.SetActive(isActivate);

    /// <summary>The on-screen weapon switch: the next weapon, wrapping after the last.</summary>
    public void SwitchUpWeapon()
    {
        if (Exists(WeaponController)) WeaponController!.SwitchWeapon(WeaponController.CurrentWeapon + 1);
    }

    public virtual void ShowInfoPanel(bool isShow) { }

    public virtual void ShowInfo() { }

    public virtual void HideInfo() { }

    public void RestartGame() { }

    [NonSerialized] private Color? hpColour;
    [NonSerialized] private float shownPulse;

    // Below a quarter of the hit points the bar breathes red in time with the heartbeat.
    private void PulseHitPoints()
    {
        if (HpIcon is null) return;
        hpColour ??= HpIcon.Color;
        float pulse = HitFeedback.Of(World)?.Pulse ?? 0f;
        if (pulse == shownPulse) return;
        shownPulse = pulse;
        var c = hpColour.Value;
        HpIcon.Color = new Color(c.R + (1f - c.R) * pulse, c.G * (1f - 0.8f * pulse), c.B * (1f - 0.8f * pulse), c.A);
    }

    protected override void Update()
    {
        PulseHitPoints();
        if (ReloadProcess is null || !Exists(WeaponController)) return;
        var launcher = WeaponController!.GetCurrentWeapon();
        if (launcher is not null) ReloadProcess.FillAmount = 1f - launcher.ReloadingProcess;
    }
}
