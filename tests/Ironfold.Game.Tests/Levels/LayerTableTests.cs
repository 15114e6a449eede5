using Ironfold.Engine.Core;
using Ironfold.Engine.Movement;
using Ironfold.Engine.Physics;
using Volarix.Controllers;
using Volarix.Weapons;
using Volarix.Weapons.AI;

namespace Ironfold.Game.Tests.Levels;

/// <summary>
/// Every level as built: each thing with a collider on the layer of its kind, so that the probes, the
/// cameras and the walkers' grid can tell the ground from the machines and from what flies.
/// </summary>
public class LayerTableTests
{
    public static TheoryData<int> PlayedLevels() => [.. Enumerable.Range(1, LevelDesign.Count)];

    [Theory]
    [MemberData(nameof(PlayedLevels))]
    public void EveryColliderOfTheLevelIsOnTheLayerOfItsKindAndSoIsEveryCombatTemplate(int level)
    {
        var (world, host) = BotRuns.NewWorld();
        using var worldScope = world;
        using var _ = world;
        world.Store.SetInt("Selected_level", level);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFrames(5);
        var parked = world.FindObjectOfType<PlaneHangar>()?.parked;
        var kit = world.GetService<CombatKit>()!;
        var wrong = new List<string>();
        var colliders = new List<Collider>();
        int seen = 0;
        foreach (var obj in world.Objects)
        {
            colliders.Clear();
            obj.GetComponents(colliders);
            if (colliders.Count == 0) continue;
            seen++;
            var (kind, layer) = KindOf(obj, colliders, parked, kit);
            if (obj.Layer != layer) wrong.Add($"{PathOf(obj)}: {kind} on layer {obj.Layer}, not {layer}");
        }
        Assert.True(seen > 100, $"only {seen} colliders found");

        // What weapons and pools copy: a copy keeps its template's layer.
        foreach (var t in new[] { kit.PlayerBullet, kit.EnemyBullet, kit.PlayerMissile, kit.EnemyRocket, kit.Casing, kit.Debris })
            if (t.Layer != GameLayers.Projectiles) wrong.Add($"template {t.Name} on layer {t.Layer}, not {GameLayers.Projectiles}");
        foreach (var t in new[] { kit.MuzzleFlash, kit.HitSpark, kit.SmallExplosion, kit.BigExplosion })
            if (t.Layer != GameLayers.IgnoreRaycast) wrong.Add($"effect {t.Name} on layer {t.Layer}, not {GameLayers.IgnoreRaycast}");
        Assert.True(wrong.Count == 0, $"{wrong.Count} on the wrong layer:\n" + string.Join("\n", wrong.Distinct().Take(25)));
    }

    /// <summary>What a collider's object is, and the layer that kind belongs on; the first rule that fits decides.</summary>
    private static (string Kind, int Layer) KindOf(SceneObject obj, List<Collider> colliders, SceneObject? parkedPlane, CombatKit kit)
    {
        // A blast's debris, waiting in its pool from the level's load or thrown by a kill.
        if (obj.Name == kit.Debris.Name + "(Clone)") return ("a piece of debris", GameLayers.Projectiles);
        if (colliders.TrueForAll(c => c.IsTrigger)) return ("a trigger volume", GameLayers.IgnoreRaycast);
        if (obj.GetComponent<Damage>() is not null || obj.GetComponent<BulletShootingScript>() is not null || obj.CompareTag(CombatKit.ProjectileTag))
            return ("a projectile", GameLayers.Projectiles);
        if (obj.GetComponentInParent<PlayerDamageManager>() is not null || obj.GetComponentInParent<PlayerController>() is not null
            || obj.GetComponentInParent<CharacterMotor>() is not null || obj.GetComponentInParent<CarController>() is not null
            || (parkedPlane is not null && obj.Transform.IsChildOf(parkedPlane.Transform)))
            return ("a machine of the player", GameLayers.Player);
        if (obj.GetComponentInParent<AILook>() is not null || obj.GetComponentInParent<DamageManager>() is not null || obj.GetComponentInParent<PathVehicle>() is not null)
            return ("an enemy or a traffic vehicle", GameLayers.Enemies);
        if (obj.GetComponentInParent<Rigidbody>() is null) return ("a static part of the city", GameLayers.Ground);
        return ("a moving thing of no known kind", -1);
    }

    private static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        // Climbs to the root, putting each parent's name in front: a Wheel under Body under Car
        // gives "Car/Body/Wheel".
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }
}
