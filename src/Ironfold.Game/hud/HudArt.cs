using System.Runtime.CompilerServices;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>
/// The flight HUD's and the radar's pictures, drawn in code once per world. Glyphs are white and
/// tinted by the image that shows them; texture rows run downwards.
/// </summary>
public sealed class HudArt
{
    public static readonly Color RadarGreen = Color.FromHex(0x3DDC84);
    public static readonly Color Hostile = Color.FromHex(0xFF4A3D);
    public static readonly Color Structure = Color.FromHex(0xFFB03B);
    public static readonly Color Launcher = Color.FromHex(0xFF5CD6);

    private HudArt()
    {
        // The flight HUD's weapon icons, in the order its table picks them.
        Minigun = Glyph("Minigun", (x, y) =>
            Box(x, y, 14, 30, 30, 66) || (x > 30 && x < 86 && (Near(y, 36) || Near(y, 48) || Near(y, 60))) || Box(x, y, 20, 66, 28, 80));
        MiniRocket = Glyph("MiniRocket", (x, y) => Rocket(x, y - 16, 0.6f) || Rocket(x, y + 16, 0.6f));
        // An upright shell with a driving band and tail fins: it falls from above.
        Mortar = Glyph("Mortar", (x, y) =>
            (Ellipse(x, y, 48, 36, 15, 26) && y <= 50) || (Box(x, y, 33, 50, 63, 70) && !Box(x, y, 33, 56, 63, 59)) ||
            Box(x, y, 42, 70, 54, 80) || InTriangle(x, y, 42, 74, 28, 90, 42, 90) || InTriangle(x, y, 54, 74, 68, 90, 54, 90));
        RocketIcon = Glyph("Rocket", (x, y) => Rocket(x, y, 1f));
        Bomb = Glyph("Bomb", (x, y) =>
            Ellipse(x, y, 42, 48, 28, 18) || InTriangle(x, y, 64, 48, 88, 28, 88, 68) || Box(x, y, 8, 46, 16, 50));
        Gun = Glyph("Gun", (x, y) => Box(x, y, 10, 40, 54, 56) || Box(x, y, 54, 44, 88, 52) || Box(x, y, 20, 56, 34, 78));

        Copter = Glyph("Copter", (x, y) =>
            Ellipse(x, y, 40, 50, 22, 14) || Box(x, y, 58, 46, 86, 52) || Box(x, y, 82, 36, 88, 52) || Box(x, y, 10, 22, 74, 26) ||
            Box(x, y, 38, 26, 44, 36) || Box(x, y, 20, 72, 62, 76) || Box(x, y, 28, 62, 32, 72) || Box(x, y, 50, 62, 54, 72));
        Heart = Glyph("Heart", (x, y) =>
            Dist(x, y, 34, 36) < 17 || Dist(x, y, 62, 36) < 17 || InTriangle(x, y, 18, 44, 78, 44, 48, 82));
        Bar = Texture.Solid(Color.White, "HudBar");
        RadarLight = Glyph("RadarLight", (x, y) =>
        {
            // A dish under three waves.
            float d = Dist(x, y, 30, 70);
            bool dish = d < 26 && d > 18 && y > 50 && x < 56;
            bool waves = y < 56 && x > 40 && (Ring(x, y, 40, 56, 14) || Ring(x, y, 40, 56, 26) || Ring(x, y, 40, 56, 38));
            return dish || waves || Box(x, y, 26, 66, 34, 86);
        });
        MissileLight = Glyph("MissileLight", (x, y) =>
            Box(x, y, 40, 22, 56, 70) || InTriangle(x, y, 40, 22, 56, 22, 48, 6) || InTriangle(x, y, 40, 60, 28, 80, 40, 72) ||
            InTriangle(x, y, 56, 60, 68, 80, 56, 72) || Box(x, y, 44, 72, 52, 90));

        // The radar: a glass disc with range rings, the contacts' points and their rim arrows.
        RadarDisc = Icon("RadarDisc", 256, (x, y) =>
        {
            float d = Dist(x + 0.5f, y + 0.5f, 128, 128);
            if (d > 127.5f) return Color.Clear;
            float edge = Clamp01(127.5f - d);
            bool ring = MathF.Abs(d - 42) < 1f || MathF.Abs(d - 85) < 1f || d > 123f;
            bool cross = (MathF.Abs(x + 0.5f - 128) < 0.8f || MathF.Abs(y + 0.5f - 128) < 0.8f) && d < 123f;
            var glass = new Color(0.02f, 0.12f, 0.08f, 0.45f * edge);
            return ring || cross ? new Color(RadarGreen.R, RadarGreen.G, RadarGreen.B, (d > 123f ? 0.9f : 0.45f) * edge) : glass;
        });
        RadarBezel = Icon("RadarBezel", 256, (x, y) =>
        {
            // The instrument's face around the round screen: the camera's square picture shows only inside.
            float d = Dist(x + 0.5f, y + 0.5f, 128, 128);
            float inside = Clamp01(d - 124f);
            float corner = MathF.Max(MathF.Abs(x + 0.5f - 128), MathF.Abs(y + 0.5f - 128));
            float rim = Clamp01(128f - corner);
            return new Color(0.07f, 0.09f, 0.12f, 0.92f * inside * rim);
        });
        PointSimple = Glyph("PointSimple", (x, y) => Dist(x, y, 48, 48) < 30);
        PointBuilding = Glyph("PointBuilding", (x, y) => Box(x, y, 20, 20, 76, 76) && !Box(x, y, 34, 34, 62, 62));
        PointTurrel = Glyph("PointTurrel", (x, y) => InTriangle(x, y, 48, 12, 84, 80, 12, 80));
        PointRocketTurrel = Glyph("PointRocketTurrel", (x, y) => MathF.Abs(x - 48) + MathF.Abs(y - 48) < 38);
        ArrowSimple = RimArrow("ArrowSimple", filled: true);
        ArrowBuilding = RimArrow("ArrowBuilding", filled: false);
        PlayerMarker = Glyph("PlayerMarker", (x, y) => InTriangle(x, y, 48, 8, 82, 86, 14, 86) && !InTriangle(x, y, 48, 62, 68, 90, 28, 90));
        ViewCone = Icon("ViewCone", 128, (x, y) =>
        {
            // A 60-degree wedge from the centre upwards, fading outwards.
            float dx = x + 0.5f - 64, dy = 64 - (y + 0.5f);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (dy <= 0 || d > 62) return Color.Clear;
            float angle = MathF.Atan2(MathF.Abs(dx), dy) * GameMath.Rad2Deg;
            return angle < 30f ? new Color(1f, 1f, 1f, 0.32f * (1f - d / 62f) + 0.05f) : Color.Clear;
        });
        CompassRose = Icon("CompassRose", 256, (x, y) =>
        {
            // Ticks every 30 degrees just inside the rim, the north one long and red.
            float dx = x + 0.5f - 128, dy = 128 - (y + 0.5f);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < 104 || d > 122) return Color.Clear;
            float angle = MathF.Atan2(dx, dy) * GameMath.Rad2Deg;
            float nearest = MathF.Round(angle / 30f) * 30f;
            float off = MathF.Abs(angle - nearest) * GameMath.Deg2Rad * d;
            bool north = MathF.Abs(nearest) < 1f;
            if (off > (north ? 4f : 1.6f) || (!north && d < 112)) return Color.Clear;
            return north ? Hostile : new Color(1f, 1f, 1f, 0.8f);
        });

        // The attitude indicator: a ladder of pitch lines and the machine's wings.
        PitchLadder = Icon("PitchLadder", 128, (x, y) =>
        {
            // Lines every 16 rows (10 degrees at the ladder's scale), the horizon line longer; a gap in the middle.
            int row = y - 64;
            bool onLine = row % 16 == 0 || (row + 1) % 16 == 0;
            bool horizon = MathF.Abs(row) < 2;
            float half = horizon ? 60 : 40;
            bool inSpan = MathF.Abs(x + 0.5f - 64) < half && MathF.Abs(x + 0.5f - 64) > 14;
            return (onLine || horizon) && inSpan ? new Color(1f, 1f, 1f, horizon ? 0.95f : 0.6f) : Color.Clear;
        });
        Wings = Glyph("Wings", (x, y) =>
            Box(x, y, 6, 44, 34, 52) || Box(x, y, 62, 44, 90, 52) || Box(x, y, 30, 44, 36, 60) || Box(x, y, 60, 44, 66, 60) || Dist(x, y, 48, 48) < 4);
        DrawAll();
    }

    public static HudArt Of(World world)
    {
        var art = world.GetService<HudArt>();
        if (art is null)
        {
            art = new HudArt();
            world.SetService(art);
        }
        return art;
    }

    public Texture Minigun { get; }
    public Texture MiniRocket { get; }
    public Texture Mortar { get; }
    public Texture RocketIcon { get; }
    public Texture Bomb { get; }
    public Texture Gun { get; }
    public Texture Copter { get; }
    public Texture Heart { get; }
    public Texture Bar { get; }
    public Texture RadarLight { get; }
    public Texture MissileLight { get; }
    public Texture RadarDisc { get; }
    public Texture RadarBezel { get; }
    public Texture PointSimple { get; }
    public Texture PointBuilding { get; }
    public Texture PointTurrel { get; }
    public Texture PointRocketTurrel { get; }
    public Texture ArrowSimple { get; }
    public Texture ArrowBuilding { get; }
    public Texture PlayerMarker { get; }
    public Texture ViewCone { get; }
    public Texture CompassRose { get; }
    public Texture PitchLadder { get; }
    public Texture Wings { get; }

    /// <summary>The flight HUD's icon set: minigun, mini rockets, mortar, rocket, bomb, gun.</summary>
    public Texture?[] FlightWeaponIcons => [Minigun, MiniRocket, Mortar, RocketIcon, Bomb, Gun];

    /// <summary>The player HUD's icon set: gun, rocket.</summary>
    public Texture?[] PlayerWeaponIcons => [Gun, RocketIcon];

    /// <summary>
    /// An arrow for the rim of the radar: a square picture centred on the display's middle with a
    /// chevron at its top edge, so turning the picture about its centre swings the chevron round the rim.
    /// </summary>
    private Texture RimArrow(string name, bool filled) => Icon(name, 128, (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f;
        int hits = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float sx = px + (i - 1) / 3f, sy = py + (j - 1) / 3f;
                bool outer = InTriangle(sx, sy, 64, 2, 72, 13, 56, 13);
                bool inner = InTriangle(sx, sy, 64, 6, 68, 11, 60, 11);
                if (outer && (filled || !inner)) hits++;
            }
        return new Color(1f, 1f, 1f, hits / 9f);
    });

    private readonly List<(Texture Texture, Func<int, int, Color> Pixel)> drawing = [];

    /// <summary>A picture of <paramref name="size"/> squared whose pixels <see cref="DrawAll"/> fills from <paramref name="pixel"/>.</summary>
    private Texture Icon(string name, int size, Func<int, int, Color> pixel)
    {
        var texture = new Texture(size, size, name);
        drawing.Add((texture, pixel));
        return texture;
    }

    /// <summary>
    /// Fills every picture at once, one per core: the set is made while the first helicopter level
    /// loads, and each pixel depends on its coordinates only, so the result is the same as one by one.
    /// </summary>
    private void DrawAll()
    {
        Parallel.For(0, drawing.Count, i =>
        {
            var (texture, pixel) = drawing[i];
            var pixels = texture.Pixels;
            int width = texture.Width;
            for (int y = 0; y < texture.Height; y++)
                for (int x = 0; x < width; x++)
                    pixels[y * width + x] = pixel(x, y);
        });
        foreach (var (texture, _) in drawing) texture.Apply();
        drawing.Clear();
    }

    private Texture Glyph(string name, Func<float, float, bool> inside) => Icon(name, 96, (x, y) =>
    {
        int hits = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                if (inside(x + (i + 0.5f) / 4f, y + (j + 0.5f) / 4f)) hits++;
        return new Color(1f, 1f, 1f, hits / 16f);
    });

    /// <summary>A missile lying right: body, nose cone and fins, scaled about its middle.</summary>
    // The shapes below are tested for every sample of every picture, from several threads: compiled
    // optimised at once rather than counted up from unoptimised code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Rocket(float x, float y, float scale)
    {
        float u = 48 + (x - 48) / scale, v = 48 + (y - 48) / scale;
        return Box(u, v, 14, 42, 70, 54) || InTriangle(u, v, 70, 42, 70, 54, 88, 48) ||
               InTriangle(u, v, 14, 42, 28, 42, 8, 28) || InTriangle(u, v, 14, 54, 28, 54, 8, 68);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Near(float v, float at) => MathF.Abs(v - at) < 3.5f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Ring(float x, float y, float cx, float cy, float r) => MathF.Abs(Dist(x, y, cx, cy) - r) < 3f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry) =>
        (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool InTriangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by);
        float d2 = (px - cx) * (by - cy) - (bx - cx) * (py - cy);
        float d3 = (px - ax) * (cy - ay) - (cx - ax) * (py - ay);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
