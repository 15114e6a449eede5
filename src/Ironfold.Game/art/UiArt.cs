using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>Icons and backgrounds for the interface, drawn in code once per world.</summary>
public sealed class UiArt
{
    public static readonly Color Gold = Color.FromHex(0xF2B90F);
    public static readonly Color Steel = Color.FromHex(0x1E2633);
    public static readonly Color SteelLight = Color.FromHex(0x324157);
    public static readonly Color Accent = Color.FromHex(0xF2A516);
    public static readonly Color Danger = Color.FromHex(0xD93A2B);
    public static readonly Color Ok = Color.FromHex(0x38B24A);
    public static readonly Color Ink = Color.FromHex(0xE9EEF5);

    private UiArt()
    {
        Coin = Icon("Coin", 64, (x, y) =>
        {
            float d = Distance(x, y, 32, 32);
            if (d > 30) return Color.Clear;
            if (d > 26) return Gold * 0.7f;
            bool mark = MathF.Abs(x - 32) < 4 && MathF.Abs(y - 32) < 14;
            return mark ? Gold * 0.75f : Color.Lerp(Gold, Color.White, (64 - y) / 160f);
        });
        Lock = Icon("Lock", 64, (x, y) =>
        {
            var body = new Color(0.78f, 0.8f, 0.84f);
            // y grows downwards in texture rows: the shackle sits at the top.
            bool inBody = x >= 14 && x <= 50 && y >= 28 && y <= 58;
            float d = Distance(x, y, 32, 28);
            bool shackle = y < 30 && d >= 11 && d <= 17;
            bool keyhole = Distance(x, y, 32, 40) < 4 || (MathF.Abs(x - 32) < 2 && y >= 40 && y <= 50);
            if (inBody) return keyhole ? new Color(0.2f, 0.22f, 0.26f) : body;
            return shackle ? body * 0.9f : Color.Clear;
        });
        Check = Icon("Check", 64, (x, y) =>
        {
            // Two strokes of a tick, each a band around a line.
            float a = LineDistance(x, y, 12, 34, 26, 48);
            float b = LineDistance(x, y, 26, 48, 54, 16);
            return MathF.Min(a, b) < 5f ? Ok : Color.Clear;
        });
        Frame = Icon("Frame", 64, (x, y) => x < 5 || y < 5 || x > 58 || y > 58 ? Accent : Color.Clear);
        Vignette = Icon("Vignette", 64, (x, y) =>
        {
            float d = Distance(x, y, 32, 32) / 45f;
            return new Color(0f, 0f, 0f, GameMath.Clamp01(d * d) * 0.65f);
        });
        ButtonFace = Icon("ButtonFace", 32, (x, y) =>
        {
            float t = y / 31f;
            var c = Color.Lerp(SteelLight, Steel, t);
            return x == 0 || y == 0 || x == 31 || y == 31 ? Accent * 0.8f : c;
        });

        // The level HUD's glyphs are white, so each widget tints its own; rows run downwards.
        Pause = Glyph("Pause", (x, y) => y >= 24 && y <= 72 && ((x >= 29 && x <= 42) || (x >= 54 && x <= 67)));
        ArrowLeft = Glyph("ArrowLeft", (x, y) => InTriangle(x, y, 22, 48, 70, 20, 70, 76));
        ArrowRight = Glyph("ArrowRight", (x, y) => InTriangle(x, y, 74, 48, 26, 20, 26, 76));
        CarIcon = Glyph("Car", (x, y) =>
        {
            // Side view: body, a cabin narrowing to the roof with two windows cut out, and wheels with hubs.
            bool wheel = Distance(x, y, 28, 66) < 12 || Distance(x, y, 69, 66) < 12;
            bool hub = Distance(x, y, 28, 66) < 4.5f || Distance(x, y, 69, 66) < 4.5f;
            bool arch = (Distance(x, y, 28, 66) < 15 || Distance(x, y, 69, 66) < 15) && !wheel;
            bool body = x >= 8 && x <= 89 && y >= 44 && y <= 64 && !arch;
            bool cabin = y >= 26 && y < 44 && x >= 30 - (y - 26) * 0.8f && x <= 62 + (y - 26) * 0.9f;
            bool window = y >= 31 && y <= 42 && ((x >= 36 - (y - 31) * 0.8f && x <= 46) || (x >= 50 && x <= 62 + (y - 31) * 0.9f));
            return (wheel && !hub) || body || (cabin && !window);
        });
        RobotIcon = Glyph("Robot", (x, y) =>
        {
            // Front view: head with a visor slot, chest with a core, arms and legs.
            bool head = x >= 37 && x <= 59 && y >= 10 && y <= 30;
            bool visor = x >= 41 && x <= 55 && y >= 17 && y <= 22;
            bool neck = x >= 44 && x <= 52 && y > 30 && y < 35;
            bool chest = x >= 29 && x <= 67 && y >= 35 && y <= 62;
            bool core = Distance(x, y, 48, 46) < 5;
            bool arms = y >= 37 && y <= 64 && ((x >= 17 && x <= 25) || (x >= 71 && x <= 79));
            bool legs = y > 62 && y <= 88 && ((x >= 33 && x <= 45) || (x >= 51 && x <= 63));
            return (head && !visor) || neck || (chest && !core) || arms || legs;
        });
        RoundFace = Icon("RoundFace", 96, (x, y) =>
        {
            // A disc with a lighter rim: the face of the round HUD buttons, tinted per button.
            float d = Distance(x + 0.5f, y + 0.5f, 48, 48);
            float alpha = GameMath.Clamp01(47.5f - d);
            float shade = d > 41 ? 1f : 0.85f - 0.23f * y / 95f;
            return new Color(shade, shade, shade, alpha);
        });
        Star = Glyph("Star", (x, y) => InStar(x, y, 48f, 51f, 45f, 19f));
    }

    /// <summary>Whether a point lies inside a five-pointed star, point up, of outer radius <paramref name="outer"/> and inner <paramref name="inner"/>.</summary>
    private static bool InStar(float px, float py, float cx, float cy, float outer, float inner)
    {
        // Even-odd crossing test over its ten corners; rows run downwards, so the top point has the smallest y.
        bool inside = false;
        for (int k = 0, j = 9; k < 10; j = k++)
        {
            float ak = MathF.PI * k / 5f, aj = MathF.PI * j / 5f;
            float rk = k % 2 == 0 ? outer : inner, rj = j % 2 == 0 ? outer : inner;
            float xk = cx + MathF.Sin(ak) * rk, yk = cy - MathF.Cos(ak) * rk;
            float xj = cx + MathF.Sin(aj) * rj, yj = cy - MathF.Cos(aj) * rj;
            if ((yk > py) != (yj > py) && px < (xj - xk) * (py - yk) / (yj - yk) + xk) inside = !inside;
        }
        return inside;
    }

    public static UiArt Of(World world)
    {
        var art = world.GetService<UiArt>();
        if (art is null)
        {
            art = new UiArt();
            world.SetService(art);
        }
        return art;
    }

    public Texture Coin { get; }
    public Texture Lock { get; }
    public Texture Check { get; }
    public Texture Frame { get; }
    public Texture Vignette { get; }
    public Texture ButtonFace { get; }
    public Texture Pause { get; }
    public Texture ArrowLeft { get; }
    public Texture ArrowRight { get; }
    public Texture CarIcon { get; }
    public Texture RobotIcon { get; }
    public Texture RoundFace { get; }

    /// <summary>A white five-pointed star: a level's stars, tinted gold when earned and dim when not.</summary>
    public Texture Star { get; }

    private static Texture Icon(string name, int size, Func<int, int, Color> pixel) => Texture.FromFunction(size, size, pixel, name);

    /// <summary>A white 96x96 glyph of the pixels inside a shape, its edges smoothed by 4x4 samples per pixel.</summary>
    private static Texture Glyph(string name, Func<float, float, bool> inside) => Icon(name, 96, (x, y) =>
    {
        // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on each axis. With 8 of the 16
        // inside, alpha is 0.5; the colour stays white even at alpha 0, so only alpha carries the
        // shape.
        int hits = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                if (inside(x + (i + 0.5f) / 4f, y + (j + 0.5f) / 4f)) hits++;
        return new Color(1f, 1f, 1f, hits / 16f);
    });

    private static bool InTriangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy)
    {
        // Each value tells by its sign on which side of one edge the point lies. For ArrowLeft,
        // (50, 48) gives 784, 1120 and 784, all one sign, so it is inside; (10, 48) gives -336 for
        // the first and 3360 for the second, so it is outside.
        float d1 = (px - bx) * (ay - by) - (ax - bx) * (py - by);
        float d2 = (px - cx) * (by - cy) - (bx - cx) * (py - cy);
        float d3 = (px - ax) * (cy - ay) - (cx - ax) * (py - ay);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        // Only mixed signs mean outside, so either winding works and a point exactly on an edge,
        // where a value is 0, counts as inside.
        return !(negative && positive);
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float LineDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        // How far along the segment the nearest point lies, clamped so that beyond an end the
        // distance is taken to that end, which rounds the strokes. The two ends must differ,
        // because the squared length is the divisor.
        float t = GameMath.Clamp01(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy));
        return Distance(px, py, ax + t * dx, ay + t * dy);
    }
}
