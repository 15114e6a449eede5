using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Engine.Rendering;
using Volarix.Radar;
using Volarix.Weapons;

/// <summary>
/// The enemy's relay post: a bunker with a lattice mast and a dish, the target a helicopter level's
/// fight is about. It carries no weapon; the turrets round it defend it. A building on the radar.
/// </summary>
public static class RelayPost
{
    public const string Name = "RelayPost";
    public const int HitPoints = 160;

    /// <summary>Its mast's height: a post is seen over the roofs round it, from across the city.</summary>
    public const float MastHeight = 16f;

    public static SceneObject Build(Scene scene, ArtLibrary lib, CombatKit kit, Vector3 at)
    {
        var post = scene.Create(Name);
        post.Tag = CombatKit.EnemyTag;
        post.Layer = GameLayers.Enemies;
        post.Transform.Position = at;
        var body = post.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = post.AddComponent<BoxCollider>();
        // The bunker and the foot of its mast: what shots and blasts strike.
        box.Center = new Vector3(0f, 3.5f, 0f);
        box.Size = new Vector3(6f, 7f, 6f);

        var model = ArtKit.Pivot(post, "PostModel", Vector3.Zero);
        ArtKit.Part(model, "Bunker", lib.Cube, lib.EnemyHull, new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 6f));
        ArtKit.Part(model, "BunkerRoof", lib.Cube, lib.Joint, new Vector3(0f, 4.3f, 0f), new Vector3(6.6f, 0.6f, 6.6f));
        ArtKit.Part(model, "Door", lib.Cube, lib.Joint, new Vector3(0f, 1.3f, 3.02f), new Vector3(1.8f, 2.6f, 0.1f));
        ArtKit.Part(model, "Slit", lib.Cube, lib.EnemyEye, new Vector3(0f, 3.3f, 3.02f), new Vector3(4f, 0.25f, 0.1f));
        ArtKit.Part(model, "Mast", lib.Cylinder, lib.Metal, new Vector3(0f, 4.6f + MastHeight * 0.5f, 0f), new Vector3(0.7f, MastHeight, 0.7f));
        foreach (var side in new[] { -1f, 1f })
        {
            ArtKit.Part(model, "StrutX", lib.Cube, lib.Joint, new Vector3(0.7f * side, 4.6f + MastHeight * 0.4f, 0f), new Vector3(0.12f, MastHeight * 0.8f, 0.12f), new Vector3(0f, 0f, 4f * side));
            ArtKit.Part(model, "StrutZ", lib.Cube, lib.Joint, new Vector3(0f, 4.6f + MastHeight * 0.4f, 0.7f * side), new Vector3(0.12f, MastHeight * 0.8f, 0.12f), new Vector3(-4f * side, 0f, 0f));
        }
        float top = 4.6f + MastHeight;
        ArtKit.Part(model, "Dish", lib.Sphere, lib.Chrome, new Vector3(0f, top - 2f, 1.1f), new Vector3(4f, 4f, 0.8f), new Vector3(-20f, 0f, 0f));
        ArtKit.Part(model, "Feed", lib.Cylinder, lib.Joint, new Vector3(0f, top - 1.6f, 2.2f), new Vector3(0.15f, 1.8f, 0.15f), new Vector3(70f, 0f, 0f));
        ArtKit.Part(model, "Beacon", lib.Sphere, lib.EnemyEye, new Vector3(0f, top + 0.4f, 0f), new Vector3(0.7f, 0.7f, 0.7f));
        // One draw for the whole post: the parts become bones of one jointed mesh.
        JointedMesh.Combine(model);

        var hp = post.AddComponent<DamageManager>();
        hp.HP = HitPoints;
        hp.HitSound = [WeaponArt.Of(scene.World).Hit];
        hp.Effect = kit.BigExplosion;
        post.AddComponent<RadarItem>().TargetType = RadarTargetType.Building;
        return post;
    }
}
