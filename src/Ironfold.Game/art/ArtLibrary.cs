using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>
/// Meshes, textures and materials that every model of a world shares. Skins swap the main texture
/// of the shared robot, wing and flyer materials, so every model wearing them follows.
/// </summary>
public sealed class ArtLibrary
{
    private ArtLibrary()
    {
        RobotMain = ArtKit.Lit("RobotMain", Color.White, SkinCatalog.MainTexture(0));
        RobotWings = ArtKit.Lit("RobotWings", Color.White, SkinCatalog.WingTexture(0));
        FlyerMain = ArtKit.Lit("FlyerMain", Color.White, SkinCatalog.FlyerTexture(0));
        for (int i = 0; i < SkinCatalog.Count; i++)
        {
            MainTextures[i] = SkinCatalog.MainTexture(i);
            WingTextures[i] = SkinCatalog.WingTexture(i);
            FlyerTextures[i] = SkinCatalog.FlyerTexture(i);
        }
        CarBodies =
        [
            ArtKit.Lit("CarBody0", Color.White, ArtKit.PanelTexture("Car 0", Color.FromHex(0xD92B2B), Color.FromHex(0x1C1C1C), 2)),
            ArtKit.Lit("CarBody1", Color.White, ArtKit.PanelTexture("Car 1", Color.FromHex(0x2E6FE0), Color.FromHex(0xF2F2F2), 2)),
            ArtKit.Lit("CarBody2", Color.White, ArtKit.PanelTexture("Car 2", Color.FromHex(0xF2C230), Color.FromHex(0x1C1C1C), 2)),
        ];
        // The plain colours of the city and of the machines' parts never change: the city's static
        // pieces of all of them bake into one draw per cell, and a figure's into one draw (lit) and
        // one (glowing) instead of one per material.
        FacadeAtlas = MakeAtlas("Facade atlas", Facades);
        foreach (var m in new[] { Asphalt, Pavement, Kerb, RoadPaint, Grass, Leaves, Bark, Metal, Water, Stone, Roof, LampGlow, SignalRed, SignalGreen, Joint, Chrome, Visor, Tyre, Glass, HeadLight, TailLight, Rotor, EnemyEye })
            m.MergesByColour = true;
    }

    /// <summary>The library of a world, made on first use.</summary>
    public static ArtLibrary Of(World world)
    {
        var lib = world.GetService<ArtLibrary>();
        if (lib is null)
        {
            lib = new ArtLibrary();
            world.SetService(lib);
        }
        return lib;
    }

    private readonly Dictionary<(System.Numerics.Vector3 Size, float Tile, bool Roof), Mesh> tiledBoxes = [];

    /// <summary>
    /// <see cref="TiledMesh.Box"/>, one mesh per size for the world: every load of a city asks for the
    /// same buildings again, and the same meshes let it take the static bake of the load before.
    /// </summary>
    public Mesh TiledBox(System.Numerics.Vector3 size, float tile, bool roofSubMesh = true)
    {
        if (!tiledBoxes.TryGetValue((size, tile, roofSubMesh), out var mesh))
            tiledBoxes[(size, tile, roofSubMesh)] = mesh = TiledMesh.Box(size, tile, roofSubMesh);
        return mesh;
    }

    private Mesh? finishMarker;

    /// <summary>The finish point's marker: a glowing pad with a beam of light rising from it, in one mesh.</summary>
    public Mesh FinishMarker => finishMarker ??= BuildFinishMarker();

    private static Mesh BuildFinishMarker()
    {
        var b = new MeshBuilder();
        b.Append(Mesh.Cylinder(3.3f, 0.12f, 32), System.Numerics.Matrix4x4.CreateTranslation(0f, 0.08f, 0f));
        b.Append(Mesh.Cylinder(0.9f, 18f, 16), System.Numerics.Matrix4x4.CreateTranslation(0f, 9f, 0f));
        return b.ToMesh("FinishMarker");
    }

    // Unit meshes, scaled by their objects.
    public Mesh Cube { get; } = Mesh.Box(1f, "Cube");
    public Mesh Cylinder { get; } = Mesh.Cylinder(0.5f, 1f, 20, "Cylinder");
    public Mesh Sphere { get; } = Mesh.Sphere(0.5f, 20, 12, "Sphere");
    public Mesh Cone { get; } = Mesh.Cone(0.5f, 1f, 16, "Cone");
    public Mesh Ground { get; } = Mesh.Plane(1f, 1f, 1, 1, "Ground");

    /// <summary>The city's wide ground: a grid, so that its vertices, where the fog is worked out, lie a few dozen metres apart.</summary>
    public Mesh GroundGrid { get; } = Mesh.Plane(1f, 1f, 12, 12, "Ground grid");

    // Low-poly unit meshes for the many small things of a street: they cover few pixels, and under a
    // software rasteriser every triangle costs processor time whatever its size.
    public Mesh Pole { get; } = Mesh.Cylinder(0.5f, 1f, 6, "Pole");
    public Mesh LowCylinder { get; } = Mesh.Cylinder(0.5f, 1f, 10, "LowCylinder");
    public Mesh LowSphere { get; } = Mesh.Sphere(0.5f, 8, 5, "LowSphere");
    public Mesh LowCone { get; } = Mesh.Cone(0.5f, 1f, 8, "LowCone");

    /// <summary>A glowing ball far off (a blast a hundred metres away): 120 triangles against the full sphere's 440.</summary>
    public Mesh GlowSphere { get; } = Mesh.Sphere(0.5f, 12, 6, "GlowSphere");

    /// <summary>Round enough for shrubs seen up close in the plazas, at a third of the full sphere's triangles.</summary>
    public Mesh ShrubSphere { get; } = Mesh.Sphere(0.5f, 12, 8, "ShrubSphere");

    // Skinned materials (textures swapped by the robot skin).
    public Material RobotMain { get; }
    public Material RobotWings { get; }
    public Material FlyerMain { get; }
    public Texture[] MainTextures { get; } = new Texture[SkinCatalog.Count];
    public Texture[] WingTextures { get; } = new Texture[SkinCatalog.Count];
    public Texture[] FlyerTextures { get; } = new Texture[SkinCatalog.Count];

    // Machine parts.
    public Material Joint { get; } = ArtKit.Lit("Joint", Color.FromHex(0x3A3F47));
    public Material Visor { get; } = ArtKit.Glow("Visor", Color.FromHex(0x54E0FF));
    public Material Chrome { get; } = ArtKit.Lit("Chrome", Color.FromHex(0xC8CDD4));
    public Material Tyre { get; } = ArtKit.Lit("Tyre", Color.FromHex(0x1A1A1C));
    public Material Glass { get; } = ArtKit.Lit("Glass", Color.FromHex(0x2B4A66));
    public Material HeadLight { get; } = ArtKit.Glow("HeadLight", Color.FromHex(0xFFF4C2));
    public Material TailLight { get; } = ArtKit.Glow("TailLight", Color.FromHex(0xFF2A1F));
    public Material Rotor { get; } = ArtKit.Lit("Rotor", Color.FromHex(0x2A2C30));
    public Material[] CarBodies { get; }

    // Enemies.
    public Material EnemyHull { get; } = ArtKit.Lit("EnemyHull", Color.White, ArtKit.PanelTexture("Enemy hull", Color.FromHex(0x4B4F58), Color.FromHex(0x9B1B1B)));
    public Material EnemyEye { get; } = ArtKit.Glow("EnemyEye", Color.FromHex(0xFF3030));

    // The city.
    public Material Asphalt { get; } = ArtKit.Lit("Asphalt", Color.FromHex(0x34363B));
    public Material Pavement { get; } = ArtKit.Lit("Pavement", Color.FromHex(0x9A968C));
    public Material Kerb { get; } = ArtKit.Lit("Kerb", Color.FromHex(0xB9B4A8));
    public Material RoadPaint { get; } = ArtKit.Lit("RoadPaint", Color.FromHex(0xEDEDE6));
    public Material Grass { get; } = ArtKit.Lit("Grass", Color.FromHex(0x4E8A3A));
    public Material Leaves { get; } = ArtKit.Lit("Leaves", Color.FromHex(0x3C7A33));
    public Material Bark { get; } = ArtKit.Lit("Bark", Color.FromHex(0x5A3E2B));
    public Material Metal { get; } = ArtKit.Lit("Metal", Color.FromHex(0x5B6068));
    public Material Water { get; } = ArtKit.Lit("Water", Color.FromHex(0x3F7FB5));
    public Material Stone { get; } = ArtKit.Lit("Stone", Color.FromHex(0xCFC8B8));
    public Material LampGlow { get; } = ArtKit.Glow("LampGlow", Color.FromHex(0xFFE9A8));
    public Material SignalRed { get; } = ArtKit.Glow("SignalRed", Color.FromHex(0xFF3A2A));
    public Material SignalGreen { get; } = ArtKit.Glow("SignalGreen", Color.FromHex(0x3AFF7A));
    public Material Marker { get; } = ArtKit.Glow("Marker", Color.FromHex(0x2AFFB0));
    public Material FinishGlow { get; } = new("FinishGlow") { Color = new Color(0.2f, 1f, 0.65f, 0.45f), Unlit = true, Transparent = true };
    public Material Danger { get; } = ArtKit.Lit("Danger", Color.White, ArtKit.PanelTexture("Danger", Color.FromHex(0xF2C230), Color.FromHex(0x1A1A1A), 2));

    /// <summary>Building façades: a handful of wall colours, each a shared material so the city merges into few draws.</summary>
    public Material[] Facades { get; } =
    [
        ArtKit.Lit("Facade0", Color.White, ArtKit.WindowTexture("Facade 0", Color.FromHex(0xC9B79C), Color.FromHex(0x32465A), Color.FromHex(0xFFE3A0), 1)),
        ArtKit.Lit("Facade1", Color.White, ArtKit.WindowTexture("Facade 1", Color.FromHex(0x8E9AA6), Color.FromHex(0x22364A), Color.FromHex(0xFFF0C0), 2)),
        ArtKit.Lit("Facade2", Color.White, ArtKit.WindowTexture("Facade 2", Color.FromHex(0xB5674D), Color.FromHex(0x2A3440), Color.FromHex(0xFFD890), 3)),
        ArtKit.Lit("Facade3", Color.White, ArtKit.WindowTexture("Facade 3", Color.FromHex(0xE3E0D6), Color.FromHex(0x3A5570), Color.FromHex(0xFFF6D0), 4)),
        ArtKit.Lit("Facade4", Color.White, ArtKit.WindowTexture("Facade 4", Color.FromHex(0x5E6B78), Color.FromHex(0x1B2A38), Color.FromHex(0xB8E6FF), 5)),
        ArtKit.Lit("Facade5", Color.White, ArtKit.WindowTexture("Facade 5", Color.FromHex(0xD8C36A), Color.FromHex(0x30404E), Color.FromHex(0xFFFFFF), 6)),
    ];

    public Material Roof { get; } = ArtKit.Lit("Roof", Color.FromHex(0x5C5F66));

    /// <summary>
    /// The façades' pictures side by side: the city's static walls of every façade draw through it,
    /// one draw per piece of the town instead of one per façade. Eight cells (two spare) keep the
    /// picture's width a power of two, so it gets mipmaps as each façade's picture does.
    /// </summary>
    public Material FacadeAtlas { get; }

    private static Material MakeAtlas(string name, Material[] members)
    {
        const int cells = 8;
        int size = members[0].MainTexture!.Width;
        var pictures = new Texture[members.Length];
        for (int i = 0; i < members.Length; i++) pictures[i] = members[i].MainTexture!;
        var atlas = new Texture(size * cells, size, name) { Filter = pictures[0].Filter, Wrap = TextureWrap.Repeat };
        for (int i = 0; i < pictures.Length && i < cells; i++)
        {
            var picture = pictures[i];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    atlas.SetPixel(i * size + x, y, picture.GetPixel(x * picture.Width / size, y * picture.Height / size));
        }
        atlas.Apply();
        var material = ArtKit.Lit(name, Color.White, atlas);
        material.AtlasCells = cells;
        for (int i = 0; i < members.Length && i < cells; i++)
        {
            members[i].Atlas = material;
            members[i].AtlasCell = i;
        }
        return material;
    }
}
