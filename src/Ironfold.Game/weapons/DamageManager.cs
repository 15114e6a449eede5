using System.Numerics;
using System.Globalization;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

namespace Volarix.Weapons;

/// <summary>
/// The hit points of a destructible unit: receives "ApplyDamage", plays hit sounds, reports the
/// hit-point fraction and, at zero, runs the unit's death (kill count, level tasks, 30 coins, effect, removal).
/// </summary>
public class DamageManager : Behaviour
{
    public const int KillReward = 30;

    /// <summary>Sent to a unit's object as it dies.</summary>
    public const string DeadMessage = "OnDead";

    public AudioClip[] HitSound = [];
    public SceneObject? Effect;

    /// <summary>Left burning on the ground under the unit when it dies (a turret's or a helicopter's wreck); none when unset.</summary>
    public SceneObject? Wreck;
    public int HP = 100;
    [NonSerialized] private int _fullHP;
    public bool isDead;
    public event Action<float>? OnHPChanged;
    public SceneObject? HpValue;
    [NonSerialized] private bool isdead;
    public int totalEnemiesKilled;
    public Earnings? earnings;
    [NonSerialized] private bool initialized;

    public int HPmax => initialized ? _fullHP : HP;

    protected override void Start() => Initialize();

    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        var world = World!;
        totalEnemiesKilled = world.Store.GetInt(Constant.TotalEnemiesKilledKey, 0);
        HpValue = world.FindWithTag("HPValue");
        earnings = world.FindObjectOfType<Earnings>();
        _fullHP = HP;
    }

    public void ApplyDamage(int damage)
    {
        // A hit can arrive before the unit's first tick (a unit made and shot in one step).
        Initialize();
        if (HP < 0) return;
        // Hits that land in the frame the unit dies, before it is removed, must not kill it again:
        // one kill is counted and paid once.
        if (isDead) return;
        if (HitSound.Length > 0)
            AudioSource.PlayClipAtPoint(World!, HitSound[Random.Range(0, HitSound.Length)], Transform.Position);
        int before = HP;
        HP = Math.Clamp(HP - damage, 0, Math.Max(0, _fullHP));
        if (this is PlayerDamageManager) LevelRunStats.Counting(World)?.CountHitPointsLost(before - HP, _fullHP);
        OnHPChanged?.Invoke(GetHPPercentValue());
        if (HP == 0) Dead();
        if (Transform.Root.SceneObject.CompareTag("Player") && HpValue?.GetComponent<Label>() is { } label)
            label.Text = HP.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Whether this unit's death is an enemy's: counted as a kill, paid and taken off the level's
    /// targets. The player's own machines die without any of that.
    /// </summary>
    protected virtual bool IsEnemy => true;

    public void Dead()
    {
        var world = World!;
        bool first = !isDead;
        isDead = true;
        if (IsEnemy)
        {
            // Counted on from the stored total, not from this unit's copy taken at the start: every
            // unit reads the same start value, and counting on from it would lose all kills but one.
            totalEnemiesKilled = Math.Max(totalEnemiesKilled, world.Store.GetInt(Constant.TotalEnemiesKilledKey, 0)) + 1;
            world.Store.SetInt(Constant.TotalEnemiesKilledKey, totalEnemiesKilled);
            world.Store.Flush();
            if (first) LevelRunStats.Counting(world)?.CountKill();
        }
        if (Effect is not null)
        {
            Spawn(Effect, Transform.Position, Transform.Rotation);
            Effect = null;
        }
        if (Wreck is not null)
        {
            LeaveWreck(Wreck);
            Wreck = null;
        }
        if (IsEnemy)
        {
            if (!isdead && world.FindWithTag("LevelController")?.GetComponent<LevelControllerDormik>() is { } level)
            {
                level.tasks--;
                isdead = true;
            }
            if (earnings is not null) earnings.earnedCoins += KillReward;
        if (CompareTag("Enemy")) HitFeedback.Of(world)?.Kill(Transform.Position, KillReward);
        }
        Destroy(SceneObject);
        SceneObject.SendMessage(DeadMessage);
    }

    /// <summary>The wreck on whatever is under the unit: a helicopter shot down burns in the street, not in the air.</summary>
    private void LeaveWreck(SceneObject template)
    {
        var at = Transform.Position;
        var physics = World!.GetSystem<Ironfold.Engine.Physics.PhysicsSystem>();
        if (physics is not null && physics.Raycast(at + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, 300f, GameLayers.GroundMask))
            at = hit.Point;
        Spawn(template, at, GameMath.Euler(0f, Transform.EulerAngles.Y, 0f));
    }

    public float GetHPPercentValue() => _fullHP > 0 ? (float)HP / _fullHP : 0f;
}
