using Ironfold.Engine.Core;
using Volarix.Weapons;
using Volarix.Weapons.AI;

/// <summary>
/// How the chosen difficulty shapes the enemies: how often they fire (<see cref="Rate"/>, 1 as built),
/// how straight (<see cref="Accuracy"/>, 1 as built, less spreads wider and locks slower), how soon
/// they answer (<see cref="Reaction"/>, the seconds of their first pause; <see cref="Turn"/> scales
/// how fast they swing round) and how much their hits cost the player (<see cref="Damage"/>).
/// </summary>
public readonly record struct EnemyTuning(float Rate, float Accuracy, float Reaction, float Turn, float Damage)
{
    // HARD is the enemies as they were built; NORMAL is set for someone learning the game.
    public static EnemyTuning For(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => new(Rate: 0.55f, Accuracy: 0.5f, Reaction: 2f, Turn: 0.6f, Damage: 0.5f),
        Difficulty.Hard => new(Rate: 1f, Accuracy: 1f, Reaction: 1f, Turn: 1f, Damage: 1f),
        _ => new(Rate: 0.75f, Accuracy: 0.7f, Reaction: 1.5f, Turn: 0.8f, Damage: 0.6f),
    };

    public static EnemyTuning Of(World world) => For(DifficultySetting.Read(world.Store));

    /// <summary>A hit of <paramref name="damage"/> from an enemy, as it lands on the player: never below 1.</summary>
    public int ScaleDamage(int damage) => damage <= 0 ? damage : Math.Max(1, (int)MathF.Round(damage * Damage));

    /// <summary>
    /// Sets up <paramref name="machine"/>'s weapons and aiming for a level whose enemies fire at
    /// <paramref name="levelFire"/> of full strength (1 full, 0.5 half the rate with twice the spread).
    /// </summary>
    public void Apply(SceneObject machine, float levelFire)
    {
        float level = levelFire is > 0f and < 1f ? levelFire : 1f;
        float rate = level * Rate, aim = level * Accuracy;
        foreach (var launcher in machine.GetComponentsInChildren<WeaponLauncher>())
        {
            launcher.FireRate /= rate;
            launcher.ReloadTime /= rate;
            launcher.Spread /= aim;
            launcher.TimeToLock /= aim;
        }
        foreach (var controller in machine.GetComponentsInChildren<WeaponController>())
            controller.ReactionTime = Reaction;
        foreach (var look in machine.GetComponentsInChildren<AILook>())
            look.TurnRate *= Turn;
    }
}
