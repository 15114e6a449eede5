/*
 * Supports the launcher tests with a ready scene and a drawer that records instead of drawing. The
 * fixture wraps a CombatFixture, adds a camera and a launcher with named clips and textures, lets
 * the test adjust the launcher, then steps once. Tests then call Shoot on the launcher and look at
 * Shots, or call Draw and look at what the overlay recorded.
 */
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>An overlay drawer that keeps the pictures' rectangles and the labels' texts.</summary>
internal sealed class RecordingOverlay : HeadlessUiDrawer
{
    public List<(Texture? Texture, Rect Rect)> Pictures { get; } = [];
    public List<(string Text, Vector2 Position)> Labels { get; } = [];

    /// <summary>
    /// Reduces the triangles to their bounding rectangle. The extremes start reversed so that the
    /// first vertex replaces all four.
    /// </summary>
    public override void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color tint)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        Pictures.Add((texture, new Rect(x0, y0, x1 - x0, y1 - y0)));
    }

    public override void DrawText(in TextDraw text, TextCache? cache) => Labels.Add((text.Text.Substring(text.Start, text.Length), text.Position));

    public void Clear()
    {
        Pictures.Clear();
        Labels.Clear();
    }
}

/// <summary>A launcher at the origin facing +z with a camera behind it, and helpers to fire and draw.</summary>
internal sealed class LauncherFixture : IDisposable
{
    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => F.Dispose();

    /// <summary>
    /// Tests recognise pictures by these very instances. Half of each size is the offset from a
    /// picture's centre to its corner: 16, 32 and 24.
    /// </summary>
    public static readonly Texture Crosshair = new(32, 32, "Crosshair");
    public static readonly Texture LockOn = new(64, 64, "LockOn");
    public static readonly Texture Locked = new(48, 48, "Locked");

    public LauncherFixture(Action<WeaponLauncher>? setUp = null)
    {
        F = new CombatFixture();
        var cameraObj = F.World.CreateObject("MainCamera");
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObj.AddComponent<Camera>();
        Camera.FarClipPlane = 2000f;

        // Its name gives copies the name Shots looks for, and its tag is the one the aim test
        // gives to an own projectile.
        MissileTemplate = new SceneObject("Shot") { Tag = "Bullet" };
        var obj = F.World.CreateObject("Launcher");
        Launcher = obj.AddComponent<WeaponLauncher>();
        Launcher.Missile = MissileTemplate;
        Launcher.OnActive = true;
        Launcher.TargetTag = ["Enemy"];
        Launcher.SoundGun = [Clip("shot")];
        Launcher.SoundReloading = Clip("reloading");
        Launcher.SoundReloaded = Clip("reloaded");
        Launcher.CrosshairTexture = Crosshair;
        Launcher.TargetLockOnTexture = LockOn;
        Launcher.TargetLockedTexture = Locked;
        // Runs after the defaults and before the first step, so a test can override any of them
        // before the launcher starts.
        setUp?.Invoke(Launcher);
        F.Step();
    }

    public CombatFixture F { get; }
    public World World => F.World;
    public Camera Camera { get; }
    public WeaponLauncher Launcher { get; }
    public SceneObject MissileTemplate { get; }
    public RecordingOverlay Overlay { get; } = new();

    public static AudioClip Clip(string name) => AudioClip.FromFloats(name, new float[200], 22050);

    /// <summary>
    /// Built afresh on each read, so comparing it before and after Shoot shows what left. A test
    /// that swaps the missile template must search by that template's name.
    /// </summary>
    public List<SceneObject> Shots => [.. World.Objects.Where(o => o.Name == "Shot(Clone)" && !o.IsDestroyed)];

    public SceneObject Thing(string name, Vector3 at, string tag = "Enemy")
    {
        var obj = World.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = at;
        return obj;
    }

    /// <summary>
    /// Clears first, so the lists hold one pass only, however often it is called.
    /// </summary>
    public void Draw()
    {
        Overlay.Clear();
        UiSystem.Of(World).DrawOverlay(Overlay);
    }

    public int Played(string clip) => F.Device.PlayCount(clip);
}
