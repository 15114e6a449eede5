using Ironfold.Engine.Core;
using Volarix.PhysicsModel;
using Volarix.Weapons.AI;

namespace Volarix.Weapons;

/// <summary>
/// The weapons of one armed machine: keeps one launcher of the list active, switches between them
/// with wrap-around, and fires them from the action codes (the player) or from enemy aiming.
/// </summary>
public class WeaponController : ActionModel
{
    public SceneObject? player;
    public string[] TargetTag = ["Enemy"];
    public WeaponLauncher?[] Weapons = [];
    public int CurrentWeapon;
    public bool ShowCrosshair;
    public event Action? OnChangeCurrentWeapon;
    [NonSerialized] private bool istargetfind;
    [NonSerialized] private AILook? aiLook;
    [NonSerialized] private bool aiLooked;
    [NonSerialized] private double? resumeAimingAt;

    /// <summary>How long an enemy waits the first time it has a target before it aims and fires, as built.</summary>
    public const float ReactionPause = 1f;

    /// <summary>This enemy's first pause; the difficulty sets it.</summary>
    public float ReactionTime = ReactionPause;

    protected override void Awake()
    {
        if (Weapons.Length > 0)
        {
            foreach (var w in Weapons) Share(w);
            PrepareShots();
            return;
        }
        var found = GetComponentsInChildren<WeaponLauncher>();
        if (found.Count == 0) return;
        Weapons = [.. found];
        foreach (var w in Weapons) Share(w);
        SwitchWeapon(0);
        PrepareShots();
    }

    /// <summary>
    /// The shots, flashes, casings and blasts of every weapon are made while the level loads, and how
    /// each kind of object takes a hit is found then too: the first volley in play makes nothing.
    /// </summary>
    private void PrepareShots()
    {
        var world = World!;
        foreach (var w in Weapons)
        {
            if (w is null) continue;
            if (w.TargetLockedTexture is not null) WeaponLauncher.PrepareDistanceLabels(w.LabelledDistance);
            // Each kind as many as a weapon firing without a pause keeps out at once.
            int shots = Math.Max(2, EffectPools.InFlight(EffectPools.ShotLifetime(w.Missile), w.FireRate, w.NumBullet));
            world.Prewarm(w.Missile, shots);
            world.Prewarm(w.Muzzle, EffectPools.InFlight(w.MuzzleLifeTime, w.FireRate));
            world.Prewarm(w.Shell, EffectPools.InFlight(w.ShellLifeTime, w.FireRate));
            if (w.Missile?.GetComponent<Damage>() is { Effect: { } effect })
                EffectPools.Prewarm(world, effect, Math.Max(2, EffectPools.InFlight(EffectPools.Lifetime(effect, Damage.EffectSeconds), w.FireRate, w.NumBullet)));
        }
        world.PrepareMessage<int>(DamageBase.ApplyDamageMessage);
        // The first kill's death notice, likewise.
        world.PrepareMessage(DamageManager.DeadMessage);
    }

    private void Share(WeaponLauncher? launcher)
    {
        if (launcher is null) return;
        launcher.TargetTag = TargetTag;
        launcher.ShowCrosshair = ShowCrosshair;
    }

    protected override void Start() => SwitchWeapon(0);

    protected override void Update()
    {
        if (resumeAimingAt is double due)
        {
            // The reaction pause is a time to reach, not a routine: an enemy that meets its first
            // target in the middle of a fight makes nothing.
            if (Time.TimeAsDouble < due) return;
            resumeAimingAt = null;
            if (Exists(aiLook)) aiLook!.Enabled = true;
            return;
        }
        if (istargetfind || !CompareTag("Enemy")) return;
        if (!aiLooked)
        {
            aiLook = GetComponent<AILook>();
            aiLooked = true;
        }
        if (aiLook is null || !Exists(aiLook) || aiLook.target is null) return;
        aiLook.Enabled = false;
        istargetfind = true;
        resumeAimingAt = Time.TimeAsDouble + ReactionTime;
    }

    public override void ApplyPhysicActions(List<ActionCode> actions)
    {
        foreach (var code in actions)
        {
            switch (code)
            {
                case ActionCode.WeaponFire:
                    SwitchWeapon(0);
                    LaunchWeapon(0);
                    break;
                case ActionCode.MissileWeaponFire:
                    SwitchWeapon(1);
                    LaunchWeapon(1);
                    break;
                case ActionCode.WeaponSwitchDown:
                    SwitchWeapon(CurrentWeapon - 1);
                    break;
                case ActionCode.WeaponSwitchUp:
                    SwitchWeapon(CurrentWeapon + 1);
                    break;
            }
        }
    }

    public void SwitchWeapon(int current)
    {
        ActivateCurrentWeapon(false);
        CurrentWeapon = current;
        if (current < 0) CurrentWeapon = Weapons.Length - 1;
        else if (current >= Weapons.Length) CurrentWeapon = 0;
        ActivateCurrentWeapon(true);
        OnChangeCurrentWeapon?.Invoke();
    }

    public void SwitchWeaponUp() => SwitchWeapon(CurrentWeapon + 1);

    public void SwitchWeaponDown() => SwitchWeapon(CurrentWeapon - 1);

    public void ActivateCurrentWeapon(bool isActivate)
    {
        if (GetCurrentWeapon() is { } launcher) launcher.OnActive = isActivate;
    }

    public WeaponLauncher? GetCurrentWeapon() =>
        (uint)CurrentWeapon < (uint)Weapons.Length && Weapons[CurrentWeapon] is { } w && Exists(w) ? w : null;

    public void LaunchWeapon() => GetCurrentWeapon()?.Shoot();

    public void LaunchWeapon(int index)
    {
        if (FindParentWithTag(SceneObject, "Player") is not null && (player is null || !player.ActiveInHierarchy)) return;
        CurrentWeapon = index;
        if ((uint)index < (uint)Weapons.Length && Weapons[index] is { } w && Exists(w)) w.Shoot();
    }

    /// <summary>The first ancestor of <paramref name="childObject"/> (the child itself not tested) tagged <paramref name="tag"/>.</summary>
    public static SceneObject? FindParentWithTag(SceneObject childObject, string tag)
    {
        for (var t = childObject.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.CompareTag(tag)) return t.SceneObject;
        return null;
    }
}
