using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

namespace Volarix.Weapons;

public partial class WeaponLauncher
{
    // This component's own: a search begun while another's results are walked fills its own list.
    [NonSerialized] private readonly List<SceneObject> framedFound = new(16);

    /// <summary>
    /// Objects with this tag can be targets but get no frame, whether locked or merely in range.
    /// </summary>
    private const string UnframedTag = "TraficCar";
    private static readonly Color LabelShadow = new(0f, 0f, 0f, 0.75f);

    // Distance labels are made once per whole number and kept: no string per overlay pass.
    [ThreadStatic] private static Dictionary<int, string>? distanceLabels;

    protected override void OnOverlay(Overlay overlay)
    {
        if (!OnActive) return;
        // The overlay draws over every canvas: while a dialog covers play, or once the level is over,
        // the crosshair and the lock frames would sit on its title.
        if (!Ironfold.Engine.Input.InputSystem.Of(World!).PlayInputAllowed) return;
        DrawCrosshair(overlay);
        if (!Seeker) return;
        if (Alive(target) && target!.Tag != UnframedTag) DrawTargetLockon(overlay, target.Transform, true);
        var world = World!;
        var position = Transform.Position;
        var forward = Transform.Forward;
        foreach (var tag in TargetTag)
        {
            if (tag == UnframedTag) continue;
            foreach (var obj in WeaponLookup.WithTag(world, tag, framedFound))
            {
                var to = obj.Transform.Position;
                if (Vector3.Dot(WeaponMath.Direction(position, to), forward) >= AimDirection && DistanceLock > Vector3.Distance(position, to))
                    DrawTargetLockon(overlay, obj.Transform, false);
            }
        }
    }

    private void DrawCrosshair(Overlay overlay)
    {
        if (!ShowCrosshair || CurrentCamera is null || !Exists(CurrentCamera)) return;
        var s = CurrentCamera.WorldToScreenPoint(AimPoint);
        crosshairPos += (s - crosshairPos) / 5f;
        if (FiredByPlayer) HitFeedback.Of(World)?.NoteCrosshair(new Vector2(crosshairPos.X, crosshairPos.Y));
        if (CrosshairTexture is null) return;
        DrawCentred(overlay, CrosshairTexture, crosshairPos);
    }

    private void DrawTargetLockon(Overlay overlay, Transform aimtarget, bool locked)
    {
        if (!ShowHUD || CurrentCamera is null || !Exists(CurrentCamera)) return;
        var camera = CurrentCamera.Transform;
        // Skips targets well off the camera's view direction or behind it, where a projected point
        // would not mark anything visible.
        if (Vector3.Dot(WeaponMath.Direction(camera.Position, aimtarget.Position), camera.Forward) <= 0.5f) return;
        var s = CurrentCamera.WorldToScreenPoint(aimtarget.Position);
        float d = Vector3.Distance(aimtarget.Position, Transform.Position);
        if (locked)
        {
            if (TargetLockedTexture is not null) DrawCentred(overlay, TargetLockedTexture, s);
            // Screen points count y from the bottom and the overlay from the top, hence the
            // subraction from ScreenHeight; the label starts 40 to the right of the target's
            // centre.
            var label = new Rect(s.X + 40f, overlay.ScreenHeight - s.Y, 200f, 30f);
            string text = DistanceLabel(d);
            // A dark copy a pixel down and right keeps the label readable on a light street or sky.
            overlay.DrawLabel(new Rect(label.X + 1f, label.Y + 1f, label.Width, label.Height), text, overlay.FontSize, LabelShadow);
            overlay.DrawLabel(label, text);
        }
        else if (TargetLockOnTexture is not null)
        {
            DrawCentred(overlay, TargetLockOnTexture, s);
        }
    }

    private static void DrawCentred(Overlay overlay, Texture texture, Vector3 s)
    {
        int w = texture.Width, h = texture.Height;
        overlay.DrawTexture(new Rect(s.X - w / 2, overlay.ScreenHeight - s.Y - h / 2, w, h), texture);
    }

    /// <summary>The distance written as the lock label: the whole number of units, then "m.".</summary>
    /// <summary>Makes the labels of every whole distance up to <paramref name="upTo"/> metres now, while a level loads.</summary>
    public static void PrepareDistanceLabels(int upTo)
    {
        var cache = distanceLabels ??= new Dictionary<int, string>(upTo + 1);
        cache.EnsureCapacity(upTo + 1);
        for (int d = 0; d <= upTo; d++) DistanceLabel(d);
    }

    /// <summary>The farthest a locked target's label reads before it shows: a lock holds a little past the lock distance.</summary>
    public int LabelledDistance => (int)MathF.Ceiling(MathF.Max(DistanceLock, SeekerDistance) * 1.25f);

    /// <summary>The distance written as the lock label: the whole number of units, then "m.".</summary>
    public static string DistanceLabel(float distance)
    {
        // Rounds down, so 12.9 gives "12m." and all distances from 12 up to 13 share one cached
        // string.
        int whole = (int)MathF.Floor(distance);
        // The field is per thread and starts null on each, so the cache is made on first use
        // rather than by an initializer, which would serve one thread only.
        var cache = distanceLabels ??= [];
        if (!cache.TryGetValue(whole, out var text))
        {
            text = whole.ToString(CultureInfo.InvariantCulture) + "m.";
            // Caps the memory held; past the limit new distances still get their text, but it is
            // built again on each call.
            if (cache.Count < 20_000) cache[whole] = text;
        }
        return text;
    }
}
