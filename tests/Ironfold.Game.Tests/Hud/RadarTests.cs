/*
 * Tests of the flight radar run against the HUD that RadarFixture builds, with the player at the
 * origin facing north along +z and east along +x. A typical test adds contacts, lets Step run two
 * frames so the radar updates, then reads the point and arrow that EnemyList holds for a contact.
 * Together they cover the choice between point and arrow, where each is placed or turned,
 * registering and removing contacts, marker reuse, pictures per kind, and the turning of compass
 * and view cone. Expected angles are signed degrees, which ZTurn derives from the engine's local
 * angles.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Volarix.Radar;

namespace Ironfold.Game.Tests.Hud;

public class RadarTests
{
    /// <summary>
    /// The rows bracket the switch closely: with a range of 100, 31.5 still gives a point and 32.5
    /// already an arrow.
    /// </summary>
    [Theory]
    [InlineData(25f, true)]
    [InlineData(31.5f, true)]
    [InlineData(32.5f, false)]
    [InlineData(40f, false)]
    public void ContactsInsideAboutAThirdOfTheRangeArePointsAndFurtherOnesArrows(float distance, bool point)
    {
        using var f = new RadarFixture();
        // The distances in the rows only mean something against this range, so a changed default
        // fails here first.
        Assert.Equal(100f, f.Radar.RadarDistance);
        var contact = f.Contact(new Vector3(distance, 0f, 0f));
        f.Step();
        var icons = f.Icons(contact);
        // Exactly one marker of the pair may be active, so the arrow is checked against the
        // negated value.
        Assert.Equal(point, icons.EnemyPoint!.SceneObject.ActiveSelf);
        Assert.Equal(!point, icons.EnemyArrow!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnArrowTurnsTowardsItsContactRelativeToTheHeading()
    {
        using var f = new RadarFixture();
        // Both contacts lie 40 away, past the switch from point to arrow, so it is their arrows
        // that are shown.
        var east = f.Contact(new Vector3(40f, 0f, 0f), name: "East");
        var north = f.Contact(new Vector3(0f, 0f, 40f), name: "North");
        f.Step();
        // Heading north: east is a quarter turn clockwise, north straight up.
        Assert.Equal(-90f, ZTurn(f.Icons(east).EnemyArrow!), 1);
        // The expected turn is heading minus bearing: 0 - 90 = -90 for east and 0 - 0 = 0 for
        // north.
        Assert.Equal(0f, ZTurn(f.Icons(north).EnemyArrow!), 1);
        Assert.True(f.Icons(east).EnemyArrow!.Transform.LocalPosition.Length() < 1e-4f, "arrows stay at Root's origin");

        // Turned to face east, the eastern contact is dead ahead and the northern one on the left.
        f.Player.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        f.Step();
        // With the heading at 90, east gives 90 - 90 = 0 and north gives 90 - 0 = 90.
        Assert.Equal(0f, ZTurn(f.Icons(east).EnemyArrow!), 1);
        Assert.Equal(90f, ZTurn(f.Icons(north).EnemyArrow!), 1);
    }

    [Fact]
    public void APointSitsOnTheDisplayAtItsOffsetAndHeightDoesNotMoveIt()
    {
        using var f = new RadarFixture();
        var low = f.Contact(new Vector3(20f, 0f, 10f), name: "Low");
        // In a straight line this contact is about 59 away, but only about 22 on the ground, the
        // same as the low one. Equal marker positions therefore show that height plays no part in
        // placing them.
        var high = f.Contact(new Vector3(20f, 55f, 10f), name: "High");
        f.Step();
        var a = f.Icons(low).EnemyPoint!.Transform.LocalPosition;
        var b = f.Icons(high).EnemyPoint!.Transform.LocalPosition;
        Assert.True(Vector3.Distance(a, b) < 1e-3f, $"{a} vs {b}");
        // Right and ahead of a north-facing player: up and right of the display's centre.
        Assert.True(a.X > 0f && a.Y > 0f && a.X > a.Y, a.ToString());
        // Still inside the disc, whose radius is half the background's width.
        float radius = f.Radar.Backgroung!.RectTransform.Rect.Width * 0.5f;
        Assert.True(new Vector2(a.X, a.Y).Length() < radius, $"{a} outside {radius}");
    }

    [Fact]
    public void RegisteringTwiceKeepsOnePairAndDestroyingTheContactRemovesIt()
    {
        using var f = new RadarFixture();
        var contact = f.Contact(new Vector3(10f, 0f, 0f));
        // The contact registered itself on waking inside Contact, so these three calls are
        // repeats, one through each way of adding and the last with another kind.
        f.Radar.AddTarget(contact);
        f.Radar.AddTarget(contact.GetComponent<RadarItem>());
        f.Radar.AddTarget(contact, RadarTargetType.Turrel);
        Assert.Single(f.Radar.EnemyList);
        // One contact owns two children of Root, its point and its arrow.
        Assert.Equal(2, f.IconsUnderRoot);

        f.World.Destroy(contact);
        f.Step();
        Assert.Empty(f.Radar.EnemyList);
        Assert.Equal(0, f.IconsUnderRoot);
    }

    [Fact]
    public void AContactShotDownGivesItsMarkersToTheNextOneWithItsOwnPictures()
    {
        using var f = new RadarFixture();
        var first = f.Contact(new Vector3(10f, 0f, 0f), RadarTargetType.Turrel);
        // The marker objects are kept now because the contact's entry in EnemyList goes away with
        // it.
        var (point, arrow) = (f.Icons(first).EnemyPoint!.SceneObject, f.Icons(first).EnemyArrow!.SceneObject);
        f.World.Destroy(first);
        f.Step();
        // The count is read after the first contact is gone and before the next one comes, so an
        // equal count below means that no marker was copied for the newcomer.
        int built = f.World.CopiesMadeInPlay;

        // A different kind is used on purpose: reused markers still carrying the old picture would
        // fail the last check.
        var next = f.Contact(new Vector3(-10f, 0f, 0f), RadarTargetType.RocketTurrel);
        var icons = f.Icons(next);
        Assert.Equal(built, f.World.CopiesMadeInPlay);
        Assert.Same(point, icons.EnemyPoint!.SceneObject);
        Assert.Same(arrow, icons.EnemyArrow!.SceneObject);
        Assert.Equal(2, f.IconsUnderRoot);
        Assert.Same(f.Radar.GetIconInfo(RadarTargetType.RocketTurrel)!.Icon, Picture(icons.EnemyPoint!));
    }

    [Fact]
    public void EachKindShowsItsPicturesAndAKindWithoutAnEntryTheFirstOnes()
    {
        using var f = new RadarFixture();
        // The entry is dropped before either contact exists, so the launcher registers with no
        // entry of its own kind.
        f.Radar.RadarTypeInfo = [.. f.Radar.RadarTypeInfo.Where(i => i.Type != RadarTargetType.RocketTurrel)];
        var turret = f.Contact(new Vector3(10f, 0f, 0f), RadarTargetType.Turrel);
        var launcher = f.Contact(new Vector3(-10f, 0f, 0f), RadarTargetType.RocketTurrel);
        var first = f.Radar.RadarTypeInfo[0];
        var turrel = f.Radar.GetIconInfo(RadarTargetType.Turrel)!;
        // This makes sure the turret's entry is its own and not the fallback, which would make the
        // next check prove nothing.
        Assert.Equal(RadarTargetType.Turrel, turrel.Type);
        Assert.Same(turrel.Icon, Picture(f.Icons(turret).EnemyPoint!));
        Assert.Same(first.Icon, Picture(f.Icons(launcher).EnemyPoint!));
        Assert.Same(first.ArrowIcon, Picture(f.Icons(launcher).EnemyArrow!));
    }

    [Fact]
    public void AContactOutlivingTheRadarIsDestroyedQuietly()
    {
        using var f = new RadarFixture();
        var contact = f.Contact(new Vector3(10f, 0f, 0f));
        // The radar goes first and gets its frames, so the contact is later destroyed with no
        // radar left to leave.
        f.World.Destroy(f.Radar.SceneObject);
        f.Step();
        f.World.Destroy(contact);
        f.Step();
        Assert.Empty(f.World.Log.Captured(LogLevel.Error));
        Assert.Null(RadarSystem.runtime);
    }

    [Fact]
    public void AnItemAwakeBeforeTheRadarStaysOffIt()
    {
        SceneObject? early = null;
        // The callback runs before the HUD is built, so the item wakes while there is no radar. It
        // also runs inside the fixture's constructor, so the variable is set by the time it is
        // checked.
        using var f = new RadarFixture(scene => { early = scene.Create("Early"); early.AddComponent<RadarItem>(); });
        Assert.False(f.Radar.EnemyList.ContainsKey(early!));
    }

    [Fact]
    public void TheViewConeTurnsByTheCamerasYawOffTheHeadingAndTheCompassByTheHeading()
    {
        using var f = new RadarFixture();
        f.Player.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        f.PlayerCamera.Transform.EulerAngles = new Vector3(10f, 50f, 0f);
        f.Step();
        // Heading 20 minus camera yaw 50 gives -30; the camera's pitch of 10 must not show up in
        // the result.
        Assert.Equal(-30f, ZTurn(f.Radar.PlayerView!), 1);
        Assert.Equal(20f, ZTurn(f.Radar.Compass!), 1);
        Assert.Equal(90f, f.Radar.Transform.EulerAngles.X, 1);
        Assert.Equal(20f, f.Radar.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void WithoutAPlayerTheIconsKeepTheirLastState()
    {
        using var f = new RadarFixture();
        var contact = f.Contact(new Vector3(10f, 0f, 0f));
        f.Step();
        var before = f.Icons(contact).EnemyPoint!.Transform.LocalPosition;
        f.Radar.PlayerTarget = null;
        // At 60 a working update would move the marker and swap the point for the arrow, so an
        // unchanged point shows that nothing was updated.
        contact.Transform.Position = new Vector3(60f, 0f, 0f);
        f.Step();
        Assert.Equal(before, f.Icons(contact).EnemyPoint!.Transform.LocalPosition);
        Assert.True(f.Icons(contact).EnemyPoint!.SceneObject.ActiveSelf);
    }

    private static float ZTurn(Ironfold.Engine.UI.RectTransform rt) => ZTurn(rt.Transform);

    /// <summary>The signed turn about +z, counter-clockwise positive, in (-180, 180].</summary>
    private static float ZTurn(Transform t)
    {
        float z = t.LocalEulerAngles.Z;
        // An angle of 270 becomes -90, while 180 stays as it is.
        return z > 180f ? z - 360f : z;
    }

    private static Ironfold.Engine.Rendering.Texture? Picture(Ironfold.Engine.UI.RectTransform rt) =>
        rt.SceneObject.GetComponent<Ironfold.Engine.UI.Image>()!.Texture;
}
