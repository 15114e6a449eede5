using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Volarix.Radar;
using Volarix.Weapons.Alarm;

namespace Ironfold.Automation.TestScenes;

/// <summary>
/// The level scene on helicopter level 6 with something for the flight HUD to show: radar contacts
/// of every kind around the start, near ones as points and far ones as arrows, each a red post to
/// find in the view, and an enemy holding the helicopter so the lock-on light is on.
/// </summary>
public static class FlightHudDemoScene
{
    public const string Name = "FlightHudDemo";

    public static void Build(Scene scene)
    {
        scene.World.Store.SetInt("Selected_level", 6);
        GamePlayScene.Build(scene);
        scene.Create("FlightHudDemo").AddComponent<FlightHudDemo>();
    }
}

/// <summary>Places the contacts once the helicopter is out, and keeps the lock-on light on.</summary>
public sealed class FlightHudDemo : Behaviour
{
    private bool placed;
    private float startedAt;

    protected internal override void Start() => startedAt = Time.Time;

    protected internal override void Update()
    {
        if (placed || RadarSystem.runtime?.PlayerTarget is not { } player || Time.Time - startedAt < 1.5f) return;
        placed = true;
        var post = Mesh.Box(new Vector3(1.5f, 6f, 1.5f));
        var red = new Material("DemoContact") { Color = new Color(0.85f, 0.15f, 0.1f) };
        float[] distances = [14f, 22f, 28f, 45f, 70f, 110f, 160f, 26f];
        for (int i = 0; i < distances.Length; i++)
        {
            float angle = i * 47f * GameMath.Deg2Rad;
            var at = player.Position + new Vector3(MathF.Sin(angle) * distances[i], 0f, MathF.Cos(angle) * distances[i]);
            at.Y = 3f;
            var contact = World!.CreateObject("DemoContact" + i);
            contact.SetActive(false);
            contact.Transform.Position = at;
            var r = contact.AddComponent<MeshRenderer>();
            r.Mesh = post;
            r.Material = red;
            contact.AddComponent<RadarItem>().TargetType = (RadarTargetType)(i % 4);
            contact.SetActive(true);
        }
        var machine = player.SceneObject;
        var alarm = machine.GetComponent<WeaponAlarm>() ?? machine.AddComponent<WeaponAlarm>();
        alarm.StartFollowPlayer(SceneObject);
        World!.FindObjectOfType<Volarix.Controllers.UIGameController>()?.SetRadarAlarm(true);
    }
}
