/*
 * Checks how materials and textures are shared between renderers. A material is held by reference,
 * so a change to it shows in copies, children and static batches alike, until a renderer asks for
 * an instance of its own. The remaining tests cover which material a sub-mesh index picks, and how
 * texture pixels, versions and sizes behave at their limits.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void SwappingASharedMainTextureReachesEveryUser()
    {
        // The skin swap: one material on a template, its copies, a static building and a child part.
        using var w = new RenderWorld();
        var skin = new Material("Robot");
        var red = Texture.Solid(Color.Red, "Red skin");
        var blue = Texture.Solid(Color.Blue, "Blue skin");
        skin.SetTexture(Material.MainTextureProperty, red);

        // The two renderers take the skin by different routes, the body through Material and the
        // arm through a Materials list, so the swap is checked for both.
        var template = new SceneObject("Robot");
        var body = template.AddComponent<MeshRenderer>();
        body.Mesh = Mesh.Box(1f);
        body.Material = skin;
        var arm = new SceneObject("Arm", template).AddComponent<MeshRenderer>();
        arm.Mesh = Mesh.Box(0.5f);
        arm.Materials = [skin];

        var copyA = w.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var copyB = w.World.Instantiate(template, Vector3.One, Quaternion.Identity);
        var statue = w.AddRenderer(Mesh.Box(2f), skin, new Vector3(5f, 0f, 0f), isStatic: true);
        // The frame runs while the red texture is still set, so the swap must reach copies and a
        // batch that were in use before it.
        w.Host.RunFrame();

        // The property is named literally here but through MainTextureProperty elsewhere, so the
        // checks below also need both to mean the same slot.
        skin.SetTexture("_MainTex", blue);

        var users = new List<MeshRenderer>();
        copyA.GetComponentsInChildren(users);
        copyB.GetComponentsInChildren(users);
        // Two copies with a body and an arm each make 4, which also shows that the second call
        // adds to the list instead of replacing its contents.
        Assert.Equal(4, users.Count);
        Assert.All(users, r => Assert.Same(blue, r.Material!.MainTexture));
        Assert.True(statue.IsBatched);
        Assert.Same(blue, w.Render.StaticBatches.Single(b => b.Material == skin).Material.MainTexture);
        Assert.Same(blue, skin.GetTexture(Material.MainTextureProperty));
    }

    [Fact]
    public void AnInstanceMaterialChangesOnlyItsOwnRenderer()
    {
        using var w = new RenderWorld();
        var paint = new Material("Paint") { Color = Color.Green, MainTexture = Texture.Solid(Color.White) };
        var a = w.AddRenderer(Mesh.Box(1f), paint, Vector3.Zero);
        var b = w.AddRenderer(Mesh.Box(1f), paint, Vector3.One);

        var own = a.GetInstanceMaterial();
        own.Color = Color.Red;

        // Asking again must return the instance already made; a fresh copy per call would lose the
        // red just set.
        Assert.Same(own, a.GetInstanceMaterial());
        Assert.NotSame(paint, a.Material);
        Assert.Same(paint, b.Material);
        Assert.Equal(Color.Green, paint.Color);
        // The instance has its own colour but still points at the same texture object.
        Assert.Same(paint.MainTexture, own.MainTexture);
    }

    [Fact]
    public void SubMeshesTakeTheirOwnMaterialAndTheLastOneRepeats()
    {
        using var w = new RenderWorld();
        var first = new Material("First");
        var second = new Material("Second");
        var r = w.AddRenderer(Mesh.Box(1f), null, Vector3.Zero);
        r.Materials = [first, second];

        Assert.Same(first, r.MaterialFor(0));
        Assert.Same(second, r.MaterialFor(1));
        // With two materials, index 5 lies past the end and falls back to the last one.
        Assert.Same(second, r.MaterialFor(5));
    }

    [Fact]
    public void TexturePixelsCountRowsFromTheTopAndChangesNeedApply()
    {
        var t = Texture.FromFunction(4, 2, (x, y) => y == 0 ? Color.Red : Color.Blue);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(3, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel(0, 1));
        // Reading outside the 4 by 2 texture gives the default colour instead of throwing.
        Assert.Equal(default, t.GetPixel(9, 9));

        // Writing a pixel leaves Version alone and only Apply moves it, so code that watches
        // Version sees nothing of the edit until then.
        int before = t.Version;
        t.SetPixel(1, 1, Color.White);
        Assert.Equal(before, t.Version);
        t.Apply();
        Assert.NotEqual(before, t.Version);

        var sized = new Texture(0, 99999);
        // Sizes are clamped at both ends: 0 becomes 1 and 99999 becomes MaxSize.
        Assert.Equal((1, Texture.MaxSize), (sized.Width, sized.Height));
    }
}
