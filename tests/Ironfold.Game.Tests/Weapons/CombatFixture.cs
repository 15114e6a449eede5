using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>
/// A bare world for the weapons: physics without gravity unless asked, one physics step per frame,
/// a coin balance and a level task counter, and builders for units and projectiles.
/// </summary>
internal sealed class CombatFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();

    public CombatFixture(bool gravity = false, bool withLevel = true)
    {
        World = new World(new WorldOptions { Seed = 3 });
        World.Log.StartCapture();
        World.MakeCurrent();
        Host = new HeadlessHost(World, GameTime.FixedDeltaTime);
        Physics = World.Physics();
        if (!gravity) Physics.Gravity = Vector3.Zero;
        Audio = AudioSystem.Of(World);
        if (withLevel)
        {
            var hud = World.CreateObject("Hud");
            Earnings = hud.AddComponent<Earnings>();
            var level = World.CreateObject("LevelController");
            level.Tag = "LevelController";
            Level = level.AddComponent<LevelControllerDormik>();
            Level.Enabled = false;
            Level.tasks = 5;
        }
        Host.RunFrame();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public PhysicsSystem Physics { get; }
    public AudioSystem Audio { get; }
    public Earnings? Earnings { get; }
    public LevelControllerDormik? Level { get; }

    public RecordingAudioDevice Device => (RecordingAudioDevice)Audio.Device;

    public float Time => World.Time.Time;

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void StepFor(float seconds) => Step((int)MathF.Round(seconds / GameTime.FixedDeltaTime));

    /// <summary>A unit with a body, a box collider and hit points, tagged as asked.</summary>
    public DamageManager Unit(string name, Vector3 at, string tag = "Enemy", int hp = 100, bool kinematic = true)
    {
        var obj = World.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = at;
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var dm = obj.AddComponent<DamageManager>();
        dm.HP = hp;
        return dm;
    }

    /// <summary>A projectile template: body, sphere, carrier and (optionally) a mover.</summary>
    public static SceneObject Projectile(string tag = "Bullet", bool explosive = false, float radius = 20f)
    {
        var t = new SceneObject("Projectile") { Tag = tag };
        var body = t.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1f;
        t.AddComponent<SphereCollider>().Radius = 0.2f;
        var damage = t.AddComponent<Damage>();
        damage.Explosive = explosive;
        damage.ExplosionRadius = radius;
        return t;
    }

    public List<string> Errors => World.Log.Captured(LogLevel.Error);
}
