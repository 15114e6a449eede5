using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.Controllers;

namespace Volarix.Radar;

/// <summary>
/// The radar: a camera that looks straight down on the player's machine and turns with its heading,
/// drawing the bottom-left display, plus one point and one arrow icon per registered object. A
/// contact close enough to fall inside the picture shows as its point; one further out shows as an
/// arrow at the display's centre turned towards it. A compass rose and the player camera's view cone
/// complete the display.
/// </summary>
public class RadarSystem : Behaviour, IPlayerGhost
{
    /// <summary>Side of the display and of the radar camera's picture, in pixels.</summary>
    public const float DisplaySize = 200f;

    /// <summary>A contact is a point while its distance from the lifted camera is below this share of <see cref="RadarDistance"/>.</summary>
    public const float PointRange = 1.05f;

    public static RadarSystem? runtime => RuntimeSlot<RadarSystem>.Current;

    public Transform? PlayerTarget;
    public Transform? PlayerCamera;
    public float RadarDistance = 100f;
    public Image? Backgroung;
    public Transform? PlayerView;
    public Transform? Compass;
    public RectTransform? EnemyTarget;
    public RectTransform? EnemyPoint;
    public Transform? Root;
    public RadarTypeInfo[] RadarTypeInfo = [];
    [NonSerialized] public Dictionary<SceneObject, EnemyMap> EnemyList = [];

    [NonSerialized] private Camera? radarCamera;
    [NonSerialized] private Action<AdventureBehaviour>? onEnemyDestroy;

    protected override void Awake()
    {
        RuntimeSlot<RadarSystem>.Set(World!, this);
        radarCamera = GetComponent<Camera>();
        onEnemyDestroy = OnEnemyDestroy;
    }

    protected override void Start()
    {
        if (PlayerCamera is null && World!.FindWithTag(Camera.MainCameraTag) is { } main) PlayerCamera = main.Transform;
        if (PlayerTarget is null && World!.FindWithTag("Player") is { } player) PlayerTarget = player.Transform;
    }

    protected override void OnDestroy()
    {
        if (RuntimeSlot<RadarSystem>.Of(World!) == this) RuntimeSlot<RadarSystem>.Set(World!, null);
        // The contacts may outlive the radar (a scene unloading in any order): none keeps calling it.
        foreach (var enemy in EnemyList.Keys)
            if (enemy.GetComponent<AdventureBehaviour>() is { } watcher) watcher.DestroyAction -= onEnemyDestroy;
        EnemyList.Clear();
    }

    public void SetPlayer(PlayerController player)
    {
        Transform.Parent?.SceneObject.SetActive(true);
        PlayerTarget = player.Transform;
    }

    public void DeletePlayer(PlayerController player)
    {
        Transform.Parent?.SceneObject.SetActive(false);
        PlayerTarget = null;
    }

    protected override void FixedUpdate()
    {
        // A machine that was destroyed leaves no target behind to steer by.
        if (PlayerTarget is null || PlayerTarget.SceneObject.IsDestroyed) return;
        float playerYaw = PlayerTarget.EulerAngles.Y;
        Transform.EulerAngles = new Vector3(90f, playerYaw, 0f);
        Draw(playerYaw);
    }

    private void Draw(float playerYaw)
    {
        if (PlayerView is not null && PlayerCamera is not null)
            PlayerView.LocalRotation = GameMath.AngleAxis(PlayerCamera.EulerAngles.Y - playerYaw, new Vector3(0f, 0f, -1f));
        if (Compass is not null)
            Compass.LocalRotation = GameMath.AngleAxis(Transform.EulerAngles.Y, new Vector3(0f, 0f, 1f));
        if (radarCamera is not null)
        {
            var target = radarCamera.TargetSize;
            radarCamera.Rect = new Rect(0f, 0f, DisplaySize / target.X, DisplaySize / target.Y);
        }
        float b = Backgroung is not null ? Backgroung.RectTransform.Rect.Width : DisplaySize;
        var centre = PlayerTarget!.Position;
        foreach (var (enemy, map) in EnemyList)
        {
            if (enemy.IsDestroyed) continue;
            var at = enemy.Transform.Position;
            Transform.Position = new Vector3(centre.X, at.Y + RadarDistance, centre.Z);
            if (Vector3.Distance(Transform.Position, at) < PointRange * RadarDistance)
            {
                if (map.EnemyPoint is { } point)
                {
                    var s = radarCamera is not null ? radarCamera.WorldToScreenPoint(at) : Vector3.Zero;
                    point.Transform.LocalPosition = new Vector3((s.X - b) * 0.5f, (s.Y - b) * 0.5f, 0f);
                }
                map.EnemyArrow?.SceneObject.SetActive(false);
                map.EnemyPoint?.SceneObject.SetActive(true);
            }
            else
            {
                var remembered = Transform.EulerAngles;
                Transform.LookAt(at);
                if (map.EnemyArrow is { } arrow)
                    arrow.Transform.LocalRotation = GameMath.AngleAxis(Transform.EulerAngles.Y - playerYaw, new Vector3(0f, 0f, -1f));
                Transform.EulerAngles = remembered;
                map.EnemyArrow?.SceneObject.SetActive(true);
                map.EnemyPoint?.SceneObject.SetActive(false);
            }
        }
        // The picture itself is taken from above the player, whatever contact was projected last.
        Transform.Position = new Vector3(centre.X, centre.Y + RadarDistance, centre.Z);
    }

    public void AddTarget(RadarItem? enemy)
    {
        if (enemy is not null) AddTarget(enemy.SceneObject, enemy.TargetType);
    }

    public void AddTarget(SceneObject? enemy)
    {
        if (enemy is not null) AddTarget(enemy, RadarTargetType.Simple);
    }

    public void AddTarget(SceneObject? enemy, RadarTargetType type)
    {
        if (enemy is null || EnemyList.ContainsKey(enemy)) return;
        // Only an object that tells of its destruction can be taken off the display again.
        var watcher = enemy.GetComponent<AdventureBehaviour>();
        if (watcher is null)
        {
            Log.Warning($"RadarSystem: '{enemy.Name}' has no AdventureBehaviour; not registered");
            return;
        }
        EnemyList.Add(enemy, CreateEnemyInfo(type));
        watcher.DestroyAction += onEnemyDestroy;
    }

    public EnemyMap CreateEnemyInfo(RadarTargetType type)
    {
        var map = new EnemyMap();
        // Pooled: a wave flying in takes the markers of the units already shot down.
        var arrow = EnemyTarget is not null ? Spawn(EnemyTarget.SceneObject, Vector3.Zero, Quaternion.Identity) : null;
        var point = EnemyPoint is not null ? Spawn(EnemyPoint.SceneObject, Vector3.Zero, Quaternion.Identity) : null;
        var info = GetIconInfo(type);
        if (arrow is not null)
        {
            if (Root is not null) arrow.Transform.SetParent(Root, false);
            arrow.Transform.LocalPosition = Vector3.Zero;
            if (arrow.GetComponent<Image>() is { } image) image.Texture = info?.ArrowIcon;
            map.EnemyArrow = RectTransform.Of(arrow);
        }
        if (point is not null)
        {
            if (Root is not null) point.Transform.SetParent(Root, false);
            point.Transform.LocalPosition = Vector3.Zero;
            if (point.GetComponent<Image>() is { } image) image.Texture = info?.Icon;
            map.EnemyPoint = RectTransform.Of(point);
        }
        return map;
    }

    /// <summary>The pictures for a kind: its own entry, else the first one; nothing when the table is empty.</summary>
    public RadarTypeInfo? GetIconInfo(RadarTargetType type)
    {
        foreach (var info in RadarTypeInfo)
            if (info is not null && info.Type == type) return info;
        return RadarTypeInfo.Length > 0 ? RadarTypeInfo[0] : null;
    }

    public void OnEnemyDestroy(AdventureBehaviour obj)
    {
        obj.DestroyAction -= onEnemyDestroy;
        var enemy = obj.SceneObject;
        if (!EnemyList.Remove(enemy, out var map)) return;
        if (map.EnemyPoint is { } point && !point.SceneObject.IsDestroyed) Despawn(point.SceneObject);
        if (map.EnemyArrow is { } arrow && !arrow.SceneObject.IsDestroyed) Despawn(arrow.SceneObject);
    }
}
