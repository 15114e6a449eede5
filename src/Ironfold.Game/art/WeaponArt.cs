/*
 * Draws the combat display's pictures pixel by pixel, makes the materials for shots and blasts,
 * and synthesises the weapon sounds. The private constructor does all of it in one go, so the cost
 * falls on the first call of Of for a world, and later calls return the stored instance. Pictures
 * pass through Picture with a function from pixel to colour; sounds are sample arrays shaped by
 * nested Synth calls and turned into clips at the end. Gunshot, missile and explosion sounds are
 * taken from the world's SoundArt.
 */
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>
/// The weapons' pictures (crosshair, lock-on and locked frames), glowing materials and sounds,
/// drawn and synthesised in code once per world.
/// </summary>
public sealed class WeaponArt
{
    /// <summary>
    /// Handed to the noise calls only; the tones and sweeps mixed with them name no rate, so this
    /// has to stay at Synth's default.
    /// </summary>
    private const int Rate = Synth.DefaultRate;
    private static readonly Color Hud = Color.FromHex(0x7CFF6A);
    private static readonly Color LockColour = Color.FromHex(0xFFC21A);
    private static readonly Color LockedColour = Color.FromHex(0xFF3B2E);

    private WeaponArt(SoundArt sounds)
    {
        Crosshair = Picture("Crosshair", 64, (x, y) =>
        {
            float d = Distance(x, y, 32, 32);
            bool ring = d > 17 && d < 20;
            // Three pixels wide, as 31, 32 and 33 pass the test, and running from 18 pixels off
            // the centre out to the border.
            bool ticks = (MathF.Abs(x - 32) < 1.5f && (y < 14 || y > 50)) || (MathF.Abs(y - 32) < 1.5f && (x < 14 || x > 50));
            bool dot = d < 2.2f;
            // Marks are tested before the rim, whose band contains the ring. At distance 18 the
            // pixel is green; at 16.5 or 20.5 it is dark.
            if (ring || ticks || dot) return Hud;
            // A dark rim keeps the marks readable against the sky.
            return d > 16 && d < 21 ? new Color(0f, 0f, 0f, 0.35f) : Color.Clear;
        });
        TargetLockOn = Picture("TargetLockOn", 64, (x, y) => Brackets(x, y, 64, 16, 3) ? LockColour : Color.Clear);
        TargetLocked = Picture("TargetLocked", 56, (x, y) =>
        {
            // A diamond with a cross through its centre.
            float m = MathF.Abs(x - 28) + MathF.Abs(y - 28);
            // m is the sum of the horizontal and vertical offsets, and a constant sum traces a
            // diamond. Pixel (28, 4) has m = 24 and lies on it.
            bool diamond = m > 22 && m < 26;
            // The lower bound keeps the middle open: (28, 20) has m = 8 and is drawn, (28, 28) has
            // m = 0 and stays clear.
            bool cross = (MathF.Abs(x - 28) < 1.5f || MathF.Abs(y - 28) < 1.5f) && m < 12 && m > 4;
            return diamond || cross ? LockedColour : Color.Clear;
        });
        // Four short ticks on the diagonals: the crosshair's hit marker, drawn over it.
        HitMarker = Picture("HitMarker", 48, (x, y) =>
        {
            // 23.5 is midway between pixels 0 and 47, so the absolute offsets make the four ticks
            // exact mirror images.
            float dx = MathF.Abs(x - 23.5f), dy = MathF.Abs(y - 23.5f);
            bool tick = MathF.Abs(dx - dy) < 1.6f && dx > 8f && dx < 19f;
            bool rim = MathF.Abs(dx - dy) < 3f && dx > 7f && dx < 20f;
            // The rim's region includes the tick, so the tick must win. Pixel (35, 35) has offsets
            // 11.5 and 11.5 and is white; (35, 37) differs by 2 and gets the rim.
            return tick ? Color.White : rim ? new Color(0f, 0f, 0f, 0.45f) : Color.Clear;
        });
        // Red that fades away from one edge: the side of the screen a hit came from.
        EdgeGlow =
        [
            Picture("EdgeGlowLeft", 64, (x, y) => Glow(1f - x / 63f)),
            Picture("EdgeGlowRight", 64, (x, y) => Glow(x / 63f)),
            Picture("EdgeGlowTop", 64, (x, y) => Glow(1f - y / 63f)),
            Picture("EdgeGlowBottom", 64, (x, y) => Glow(y / 63f)),
        ];

        Tracer = ArtKit.Glow("Tracer", Color.FromHex(0xFFE27A));
        EnemyTracer = ArtKit.Glow("EnemyTracer", Color.FromHex(0xFF6A4A));
        MuzzleFlash = ArtKit.Glow("MuzzleFlash", Color.FromHex(0xFFD15C));
        Flame = ArtKit.Glow("Flame", Color.FromHex(0xFF9A2E));
        // Made directly, not through ArtKit.Glow, to set an alpha below 1; BlastFlash does the
        // same.
        Fireball = new Material("Fireball") { Color = new Color(1f, 0.45f, 0.1f, 0.7f), Unlit = true, Transparent = true };
        FireCore = ArtKit.Glow("FireCore", Color.FromHex(0xFFE08A));
        BlastFlash = new Material("BlastFlash") { Color = new Color(1f, 0.95f, 0.8f, 0.45f), Unlit = true, Transparent = true };
        FlashWhite = ArtKit.Glow("FlashWhite", Color.FromHex(0xFFF6D8));
        MissileBody = ArtKit.Lit("MissileBody", Color.FromHex(0xDADDE2));
        RocketBody = ArtKit.Lit("RocketBody", Color.FromHex(0x6B2B24));
        Brass = ArtKit.Lit("Brass", Color.FromHex(0xC9A13B));
        Scorched = ArtKit.Lit("Scorched", Color.FromHex(0x2A2624));

        // Reuses the clip SoundArt already holds, as do the missile and explosion sounds below.
        Gunshot = sounds.Gunshot;
        // Read from the inside out: noise and a 140 Hz square are mixed, faded and dulled.
        // Normalising comes last, because the earlier steps change the peak it sets.
        EnemyGunshot = Synth.ToClip("EnemyGunshot", Synth.Normalize(Synth.LowPass(Synth.Decay(Synth.Mix(
            Synth.Noise(0.25f, 1f, Rate, 21), Synth.Tone(140f, 0.25f, Waveform.Square, 0.3f)), 0.04f), 1800f), 0.75f));
        MissileLaunch = sounds.Missile;
        Explosion = sounds.Explosion;
        // The parts fade separately before mixing: noise first (0.015), then the upper tone
        // (0.02), then the lower (0.03), which leaves a short ring after the knock.
        Hit = Synth.ToClip("Hit", Synth.Normalize(Synth.Mix(
            Synth.Decay(Synth.Tone(1850f, 0.18f, Waveform.Triangle, 0.5f), 0.03f),
            Synth.Decay(Synth.Tone(2630f, 0.18f, Waveform.Sine, 0.3f), 0.02f),
            Synth.LowPass(Synth.Decay(Synth.Noise(0.18f, 0.6f, Rate, 22), 0.015f), 5000f)), 0.6f));
        // A dull thud with a metallic ring: the player's own machine taking a round.
        Hurt = Synth.ToClip("Hurt", Synth.Normalize(Synth.SoftClip(Synth.Mix(
            Synth.Decay(Synth.Sweep(160f, 60f, 0.3f, Waveform.Sine, 0.9f), 0.09f),
            Synth.LowPass(Synth.Decay(Synth.Noise(0.3f, 0.8f, Rate, 27), 0.05f), 1200f),
            Synth.Decay(Synth.Tone(740f, 0.3f, Waveform.Triangle, 0.15f), 0.08f))), 0.8f));
        // Lub-dub: two low beats, the second softer.
        Heartbeat = Synth.ToClip("Heartbeat", Synth.Normalize(Synth.Concat(
            Synth.Decay(Synth.Sweep(70f, 45f, 0.16f, Waveform.Sine, 1f), 0.05f), Synth.Silence(0.08f),
            Synth.Decay(Synth.Sweep(60f, 40f, 0.16f, Waveform.Sine, 0.7f), 0.05f)), 0.9f));
        // Two clicks falling in pitch, 0.26 seconds in all. The seeds 23 to 26 differ, so the four
        // clicks here and in Reloaded do not repeat the same noise.
        Reloading = Synth.ToClip("Reloading", Synth.Normalize(Synth.Concat(
            Click(0.06f, 23, 900f), Synth.Silence(0.12f), Click(0.08f, 24, 500f)), 0.55f));
        Reloaded = Synth.ToClip("Reloaded", Synth.Normalize(Synth.Concat(Click(0.05f, 25, 1400f), Synth.Silence(0.05f), Click(0.1f, 26, 700f)), 0.6f));
    }

    /// <summary>
    /// Fetches SoundArt for the same world first, since the constructor copies clips from it. The
    /// materials are shared by all who call this, so altering one alters it for the whole world.
    /// </summary>
    public static WeaponArt Of(World world)
    {
        var art = world.GetService<WeaponArt>();
        if (art is null)
        {
            art = new WeaponArt(SoundArt.Of(world));
            world.SetService(art);
        }
        return art;
    }

    public Texture Crosshair { get; }
    public Texture TargetLockOn { get; }
    public Texture TargetLocked { get; }
    public Texture HitMarker { get; }

    /// <summary>Red glows fading from the left, right, top and bottom edge, in that order.</summary>
    public Texture[] EdgeGlow { get; }

    public Material Tracer { get; }
    public Material EnemyTracer { get; }
    public Material MuzzleFlash { get; }
    public Material Flame { get; }
    public Material Fireball { get; }
    public Material FireCore { get; }
    public Material BlastFlash { get; }
    public Material FlashWhite { get; }
    public Material MissileBody { get; }
    public Material RocketBody { get; }
    public Material Brass { get; }
    public Material Scorched { get; }

    public AudioClip Gunshot { get; }
    public AudioClip EnemyGunshot { get; }
    public AudioClip MissileLaunch { get; }
    public AudioClip Explosion { get; }
    public AudioClip Hit { get; }
    public AudioClip Hurt { get; }
    public AudioClip Heartbeat { get; }
    public AudioClip Reloading { get; }
    public AudioClip Reloaded { get; }

    /// <summary>
    /// Only alpha varies. The power bends the fade towards the edge: strength 1 gives 1, 0.5 gives
    /// about 0.29. Clamping comes first because a negative base with a fractional power yields NaN.
    /// </summary>
    private static Color Glow(float strength) => new(1f, 0.06f, 0.03f, MathF.Pow(Math.Clamp(strength, 0f, 1f), 1.8f));

    /// <summary>
    /// The fade scales with the length, so a click of 0.08 seconds decays with 0.02. Only the noise
    /// is filtered; the tone sets the pitch.
    /// </summary>
    private static float[] Click(float seconds, int seed, float tone) => Synth.Decay(Synth.Mix(
        Synth.LowPass(Synth.Noise(seconds, 0.8f, Rate, seed), 4000f), Synth.Tone(tone, seconds, Waveform.Square, 0.25f)), seconds * 0.25f);

    private static Texture Picture(string name, int size, Func<int, int, Color> pixel)
    {
        var t = Texture.FromFunction(size, size, pixel, name);
        // Stops sampling at a border from blending in the opposite one, which would matter most
        // for the edge glows, opaque on one side and clear on the other.
        t.Wrap = TextureWrap.Clamp;
        return t;
    }

    /// <summary>
    /// True in four corner brackets. With size 64, arm 16 and width 3, strokes cover pixels 0 to 2
    /// and 61 to 63, and arms 0 to 15 and 48 to 63: (1, 10) is inside, (1, 30) falls in the gap.
    /// </summary>
    private static bool Brackets(int x, int y, int size, int arm, int width)
    {
        int far = size - 1;
        bool nearX = x < width || x > far - width, nearY = y < width || y > far - width;
        bool armX = x < arm || x > far - arm, armY = y < arm || y > far - arm;
        return (nearX && armY) || (nearY && armX);
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
}
