/*
 * Checks what World.Instantiate copies, shares or resets when it clones an object tree.
 * MakeTemplate builds a turret with a barrel and a muzzle, with one field for each kind of value
 * the copier has to tell apart, and the tests compare the copy with the original by identity as
 * well as by value. The rule they pin down is that references into the copied branch are
 * redirected to the copy, while references leading out of it are kept. Placement under a parent,
 * inactive sources and cloning by component are covered too.
 */
using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class TemplateTests
{
    private sealed class Turret : Behaviour
    {
        public int Health = 100;
        public string Label = "turret";
        public Vector3 Offset;
        public Transform? Barrel;
        public Muzzle? Muzzle;
        public SceneObject? Target;            // outside the template: stays shared
        public Muzzle[] Muzzles = [];
        public List<SceneObject> Parts = [];
        public int[] Ammo = [];
        public Settings Tuning = new();
        public SharedData? Data;
        public event Action? Fired;
        public Action? OnHit;
        [NonSerialized] public int RuntimeHandle = -1;
        public int Awakened;

        /// <summary>
        /// C# lets an event be compared with null just inside its own class, so the test reads it
        /// through this property.
        /// </summary>
        public bool HasFiredHandlers => Fired is not null;
        protected internal override void Awake() => Awakened++;
    }

    private sealed class Muzzle : Behaviour
    {
        /// <summary>
        /// Points back to the turret, so turret and muzzle refer to each other and the copier has
        /// to resolve a cycle.
        /// </summary>
        public Turret? Owner;
    }

    [Serializable]
    private sealed class Settings
    {
        public float Range = 10f;
        public List<float> Steps = [];
    }

    /// <summary>
    /// Lacks the Serializable attribute that Settings has; the copy shares this instance, whereas
    /// Settings is cloned together with its Steps list.
    /// </summary>
    private sealed class SharedData
    {
        public int Value;
    }

    private static (SceneObject template, Turret turret, SceneObject outside, SharedData data) MakeTemplate(World world)
    {
        // Built with the constructor and not through the world, which is what makes it a template;
        // outside, below, is created in the world.
        var template = new SceneObject("Turret") { Tag = "Enemy" };
        template.Layer = 9;
        var turret = template.AddComponent<Turret>();
        var barrel = new SceneObject("Barrel", template);
        barrel.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        var muzzleObj = new SceneObject("Muzzle", barrel);
        var muzzle = muzzleObj.AddComponent<Muzzle>();
        muzzle.Owner = turret;
        var outside = world.CreateObject("Player");
        var data = new SharedData { Value = 7 };
        turret.Health = 55;
        turret.Offset = new Vector3(1, 2, 3);
        turret.Barrel = barrel.Transform;
        turret.Muzzle = muzzle;
        turret.Target = outside;
        turret.Muzzles = [muzzle];
        // Mixes inner objects with an outer one, so the copied list must redirect two entries and
        // keep the third.
        turret.Parts = [barrel, muzzleObj, outside];
        turret.Ammo = [1, 2, 3];
        turret.Tuning = new Settings { Range = 42f, Steps = [1f, 2f] };
        turret.Data = data;
        turret.Fired += () => { };
        turret.OnHit = () => { };
        turret.RuntimeHandle = 99;
        return (template, turret, outside, data);
    }

    [Fact]
    public void CopyRedirectsInnerReferencesSharesOuterOnesAndLeavesCallbacksEmpty()
    {
        using var t = new TestWorld();
        var (template, original, outside, data) = MakeTemplate(t.World);
        Assert.Equal(0, original.Awakened); // template components never run

        var copy = t.World.Instantiate(template, new Vector3(10, 0, 0), GameMath.Euler(0, 90, 0));
        var turret = copy.GetComponent<Turret>()!;
        var barrel = copy.Transform.Find("Barrel")!;
        var muzzle = copy.Transform.Find("Barrel/Muzzle")!.SceneObject.GetComponent<Muzzle>()!;

        Assert.NotSame(original, turret);
        Assert.Equal("Turret(Clone)", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(9, copy.Layer);
        Assert.Equal(55, turret.Health);
        Assert.Equal(new Vector3(1, 2, 3), turret.Offset);
        Assert.Same(barrel, turret.Barrel);
        Assert.Same(muzzle, turret.Muzzle);
        Assert.Same(turret, muzzle.Owner);
        Assert.Same(outside, turret.Target);
        Assert.Equal([muzzle], turret.Muzzles);
        Assert.NotSame(original.Muzzles, turret.Muzzles);
        Assert.Equal([barrel.SceneObject, muzzle.SceneObject, outside], turret.Parts);
        Assert.NotSame(original.Parts, turret.Parts);
        Assert.Equal([1, 2, 3], turret.Ammo);
        Assert.NotSame(original.Ammo, turret.Ammo);
        Assert.Equal(42f, turret.Tuning.Range);
        Assert.NotSame(original.Tuning, turret.Tuning);
        Assert.NotSame(original.Tuning.Steps, turret.Tuning.Steps);
        Assert.Same(data, turret.Data);
        Assert.False(turret.HasFiredHandlers);
        Assert.Null(turret.OnHit);
        // The field is marked NonSerialized, so the template's 99 is not carried over and the
        // initializer's -1 stands.
        Assert.Equal(-1, turret.RuntimeHandle);
        Assert.Equal(1, turret.Awakened);

        // A quarter turn about y takes the barrel's local (0, 1, 0.5) to (0.5, 1, 0), and adding
        // the root's (10, 0, 0) gives the (10.5, 1, 0) expected below.
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        // The barrel sits 0.5 ahead of the root, which now faces +x.
        AssertNear(new Vector3(10.5f, 1, 0), barrel.Position);
        // The template has the same tag but is not in the world, so the lookup must give the copy.
        Assert.Same(copy, t.World.FindWithTag("Enemy"));
    }

    [Fact]
    public void CopyingAChildOfATemplateCopiesOnlyThatBranch()
    {
        using var t = new TestWorld();
        var (template, _, _, _) = MakeTemplate(t.World);
        var barrelTemplate = template.Transform.Find("Barrel")!.SceneObject;
        var copy = t.World.Instantiate(barrelTemplate);
        Assert.Equal("Barrel(Clone)", copy.Name);
        Assert.Null(copy.Transform.Parent);
        var muzzle = copy.GetComponentInChildren<Muzzle>()!;
        // The owner lies outside the copied branch, so the reference stays on the template's turret.
        Assert.Same(template.GetComponent<Turret>(), muzzle.Owner);
        // With no parent, the branch's local placement of (0, 1, 0.5) becomes its world position.
        AssertNear(new Vector3(0, 1, 0.5f), copy.Transform.Position);
    }

    [Fact]
    public void CopyingALiveObjectCopiesItsCurrentStateAndJoinsTheParent()
    {
        using var t = new TestWorld();
        var live = t.World.CreateObject("crate");
        var turret = live.AddComponent<Turret>();
        turret.Health = 3;
        live.Transform.Position = new Vector3(5, 0, 5);
        var holder = t.World.CreateObject("holder");
        // The offset makes the two outcomes differ: a copy that kept its world position would end
        // at (5, 0, 5) and not (5, 10, 5).
        holder.Transform.Position = new Vector3(0, 10, 0);

        var copy = t.World.Instantiate(live, holder.Transform);
        Assert.Equal(3, copy.GetComponent<Turret>()!.Health);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        AssertNear(new Vector3(5, 10, 5), copy.Transform.Position); // local placement kept under the new parent

        var free = t.World.Instantiate(live);
        AssertNear(new Vector3(5, 0, 5), free.Transform.Position);
    }

    [Fact]
    public void InactiveTemplateGivesAnInactiveCopyThatAwakensWhenActivated()
    {
        using var t = new TestWorld();
        var template = new SceneObject("hidden");
        template.SetActive(false);
        template.AddComponent<Turret>();
        var copy = t.World.Instantiate(template);
        var turret = copy.GetComponent<Turret>()!;
        Assert.False(copy.ActiveSelf);
        // An inactive copy has its components but has not run Awake; SetActive(true) does that
        // within the call, with no frame needed.
        Assert.Equal(0, turret.Awakened);
        copy.SetActive(true);
        Assert.Equal(1, turret.Awakened);
    }

    [Fact]
    public void InstantiateOfAComponentReturnsTheCopysComponent()
    {
        using var t = new TestWorld();
        var (template, _, _, _) = MakeTemplate(t.World);
        var muzzleTemplate = template.GetComponentInChildren<Muzzle>(includeInactive: true)!;
        // Copies the object the component sits on, here a grandchild of the template's root, and
        // hands back the matching component of that copy.
        var muzzle = t.World.Instantiate(muzzleTemplate, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(muzzleTemplate, muzzle);
        Assert.False(muzzle.SceneObject.IsTemplate);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Positions that went through a rotation or a parent can carry rounding, so they are
        // compared by distance and not exactly.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
