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

    private static Texture Icon(string name, int size, Func<int, int, Color> pixel) => Texture.FromFunction(size, size, pixel, name);

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float LineDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = GameMath.Clamp01(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy));
        return Distance(px, py, ax + t * dx, ay + t * dy);
    }
}
