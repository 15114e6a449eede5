using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;
using Volarix.Weapons;

/// <summary>
/// The helicopter levels' part of the level scene: the flight HUD and the radar, the robot–helicopter
/// transformation with its transforming model and its two buttons, and their keys. Levels that start
/// on foot (1, 4, 5 and 7) hold no helicopter and get none of it.
/// </summary>
public static class CopterLevelSetup
{
    public const string ControllerName = "CopterTransform";

    /// <summary>The robot's stick moves up over the radar, which takes the bottom-left corner; it stays out of the middle of the view.</summary>
    public static readonly Vector2 StickBesideRadar = new(30f, 215f);

    public static FlightHudRefs? Build(Scene scene, HudRefs hud, FlightRefs flight, SceneObject robotCamera, SceneObject footRobot)
    {
        var world = scene.World;
        int level = world.Store.GetInt(Constant.SelectedLevelKey, 1);
        if (RobotCopterTransformController.StartsOnFoot(level)) return null;

        // A helicopter level that also offers the car on foot: the helicopter's button goes above the car's there.
        var refs = FlightHudBuilder.Build(world, besideCar: LevelDesign.OffersCarInFlight(level));
        var binding = refs.Root.AddComponent<FlightHudBinding>();
        binding.copter = flight.Copter;
        binding.hud = refs.Hud;
        binding.weaponBlock = refs.WeaponSwitch.SceneObject;

        var holder = scene.Create(ControllerName);
        holder.SetActive(false);
        var model = TransformerArt.Build(holder, ArtLibrary.Of(world), "CopterTransformingModel");
        var fold = model.AddComponent<Animation>();
        fold.AddClip(TransformerArt.FoldClip(RobotTransformController.ClipName, 1.1f));
        fold.PlayAutomatically = true;
        model.SetActive(false);
        model.Transform.SetParent(null);

        var t = holder.AddComponent<RobotCopterTransformController>();
        t.radar = refs.Radar;
        t.myRobot = footRobot;
        t.TransformRobo = model;
        t.copter = flight.Copter;
        t.MyRobotControls = hud.Transformer.MyRobotControls;
        t.copterControls = refs.CopterControls;
        t.MainCamera = robotCamera;
        t.copterCamera = flight.CopterCamera;
        t.intoCopterButton = refs.IntoCopterButton.SceneObject;
        t.intoRobotButton = refs.IntoRobotButton.SceneObject;
        refs.IntoCopterButton.OnClick.AddCall(t, nameof(RobotCopterTransformController.convertToTransform), false);
        refs.IntoRobotButton.OnClick.AddCall(t, nameof(RobotCopterTransformController.convertToTransform), true);
        var link = holder.AddComponent<CopterLevelLink>();
        link.transformer = t;
        link.carTransformer = hud.Transformer;

        // Both forms carry hit points to hand over; whichever set-up runs first adds them.
        foreach (var robot in hud.Transformer.myRobot.Append(footRobot).Append(flight.Copter))
            if (robot is not null && robot.GetComponent<DamageManager>() is null) robot.AddComponent<PlayerDamageManager>();

        // One control set at a time, as between the robot and the car: whichever set is shown sends the others away.
        var robotControls = hud.Transformer.MyRobotControls!;
        var carControls = hud.Transformer.CarControls!;
        foreach (var set in new[] { robotControls, carControls })
        {
            var exclusive = set.GetComponent<ExclusiveScreen>() ?? set.AddComponent<ExclusiveScreen>();
            exclusive.others = [.. exclusive.others, refs.CopterControls];
        }
        refs.CopterControls.AddComponent<ExclusiveScreen>().others = [robotControls, carControls];

        flight.CopterCamera.AddComponent<SnapWhenShown>();
        RectTransform.Of(hud.Joystick.SceneObject).AnchoredPosition = StickBesideRadar;

        var keys = refs.Root.AddComponent<CopterKeys>();
        keys.hud = hud.Hud;
        keys.carTransformer = hud.Transformer;
        keys.intoCopterButton = t.intoCopterButton;
        keys.intoRobotButton = t.intoRobotButton;
        keys.infoToggle = refs.InfoToggle;

        holder.SetActive(true);
        return refs;
    }
}
