using System.Globalization;
using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;
using Volarix.Weapons;

/// <summary>
/// What a fight feels like on screen: a red glow at the edge a hit came from, a camera shake as
/// strong as the hit and a thud; below a quarter of the hit points a heartbeat and a pulse. The
/// player's own hits put a marker on the crosshair, and each wreck shows its reward rising from it.
/// </summary>
/// <remarks>
/// Damage carriers and hit points report here (<see cref="Of"/>); nothing is searched per frame and
/// nothing allocates once the level runs. The shake is added to the main camera after the camera
/// rigs have placed it and taken off again before they run the next frame, so they never follow it.
/// </remarks>
[ExecutionOrder(2000)]
public class HitFeedback : Behaviour
{
    /// <summary>Seconds a hit's glow takes to fade.</summary>
    public const float FlashSeconds = 0.7f;

    /// <summary>Seconds the hit marker stays on the crosshair.</summary>
    public const float MarkerSeconds = 0.25f;

    /// <summary>Seconds a reward label rises from a wreck.</summary>
    public const float RewardSeconds = 1.4f;

    /// <summary>The share of hit points below which the heart beats.</summary>
    public const float LowHealth = 0.25f;

    public WeaponArt? Art;
    public AudioSource? Voice;

    // Glow of each edge: left, right, top (ahead), bottom (behind).
    [NonSerialized] private readonly float[] edge = new float[4];
    [NonSerialized] private float shake;
    [NonSerialized] private float shakeTime;
    [NonSerialized] private Camera? shaken;
    [NonSerialized] private Vector3 shakeOffset;
    [NonSerialized] private float markerLeft;
    [NonSerialized] private bool markerKill;
    [NonSerialized] private Vector2 crosshair;
    [NonSerialized] private int crosshairFrame = -1;
    [NonSerialized] private DamageManager? watched;
    [NonSerialized] private float nextBeat;
    [NonSerialized] private readonly Reward[] rewards = new Reward[8];
    [NonSerialized] private int nextReward;

    private struct Reward
    {
        public Vector3 At;
        public float Left;
        public string Text;
    }

    private static readonly Color Gold = new(1f, 0.84f, 0.2f, 1f);
    private static readonly Color KillRed = new(1f, 0.3f, 0.2f, 1f);

    // Reward labels are made once per amount.
    [ThreadStatic] private static Dictionary<int, string>? rewardTexts;

    /// <summary>The feedback of <paramref name="world"/>'s level, or null where no level runs.</summary>
    public static HitFeedback? Of(World? world) => world is null ? null : RuntimeSlot<HitFeedback>.Of(world);

    /// <summary>How much the glow of each edge shows now (left, right, top, bottom), 0 to 1.</summary>
    public float Edge(int side) => edge[side];

    /// <summary>The camera shake's strength now, in world units.</summary>
    public float Shake => shake;

    /// <summary>Whether the hit marker is on the crosshair now.</summary>
    public bool MarkerShown => markerLeft > 0f;

    /// <summary>Whether the heart beats: the player's machine has less than a quarter of its hit points and is alive.</summary>
    public bool LowOnHealth => watched is not null && Exists(watched) && !watched.isDead && watched.HP > 0 && watched.GetHPPercentValue() < LowHealth;

    /// <summary>0 to 1, the beat of the hit-point display's pulse while low on health (0 otherwise).</summary>
    public float Pulse => LowOnHealth ? 0.5f + 0.5f * MathF.Cos(Time.Time * MathF.Tau * 1.4f) : 0f;

    /// <summary>The reward labels rising now.</summary>
    public int RewardsShown
    {
        get
        {
            int n = 0;
            foreach (var r in rewards)
                if (r.Left > 0f) n++;
            return n;
        }
    }

    protected override void Awake() => RuntimeSlot<HitFeedback>.Set(World!, this);

    protected override void OnDestroy()
    {
        Unshake();
        if (World is { } world && ReferenceEquals(Of(world), this)) RuntimeSlot<HitFeedback>.Set(world, null);
    }

    /// <summary>
    /// The player's machine <paramref name="hp"/> took <paramref name="damage"/> from something at
    /// <paramref name="from"/>: glow on that side, shake, thud.
    /// </summary>
    public void PlayerHit(DamageManager hp, int damage, Vector3 from)
    {
        if (damage <= 0) return;
        watched = hp;
        float strength = Math.Clamp(0.45f + damage / 16f, 0f, 1f);
        var camera = Camera.Main(World!);
        var eye = camera?.Transform ?? hp.Transform;
        var to = from - eye.Position;
        float x = Vector3.Dot(to, eye.Right), z = Vector3.Dot(to, eye.Forward);
        float length = MathF.Sqrt(x * x + z * z);
        if (length < 1e-3f)
        {
            // A blast on the machine itself: the whole rim.
            for (int i = 0; i < 4; i++) edge[i] = MathF.Max(edge[i], strength * 0.6f);
        }
        else
        {
            x /= length;
            z /= length;
            Raise(0, -x * strength);
            Raise(1, x * strength);
            Raise(2, z * strength);
            Raise(3, -z * strength);
        }
        shake = MathF.Min(0.45f, MathF.Max(shake, 0.06f + damage * 0.025f));
        if (Art is not null) Voice?.PlayOneShot(Art.Hurt, MathF.Min(1f, 0.5f + damage / 20f));
    }

    private void Raise(int side, float amount)
    {
        if (amount > 0f) edge[side] = MathF.Max(edge[side], MathF.Min(1f, amount + 0.15f));
    }

    /// <summary>A shot of the player's struck an enemy; <paramref name="killed"/> when it brought it down.</summary>
    public void EnemyHit(bool killed)
    {
        markerLeft = MarkerSeconds;
        markerKill |= killed;
    }

    /// <summary>An enemy fell at <paramref name="at"/> and paid <paramref name="coins"/>.</summary>
    public void Kill(Vector3 at, int coins)
    {
        var texts = rewardTexts ??= [];
        if (!texts.TryGetValue(coins, out var text)) texts[coins] = text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        rewards[nextReward] = new Reward { At = at + new Vector3(0f, 2.5f, 0f), Left = RewardSeconds, Text = text };
        nextReward = (nextReward + 1) % rewards.Length;
    }

    /// <summary>Where the player's crosshair is drawn this frame (pixels, from the bottom): the hit marker goes there.</summary>
    public void NoteCrosshair(Vector2 screen)
    {
        crosshair = screen;
        crosshairFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        Unshake();
        float f = Time.DeltaTime;
        for (int i = 0; i < 4; i++) edge[i] = MathF.Max(0f, edge[i] - f / FlashSeconds);
        shake = MathF.Max(0f, shake - f * 1.6f);
        shakeTime += f;
        if (markerLeft > 0f && (markerLeft -= f) <= 0f) markerKill = false;
        for (int i = 0; i < rewards.Length; i++)
            if (rewards[i].Left > 0f) rewards[i].Left -= f;
        if (LowOnHealth && Time.Time >= nextBeat)
        {
            nextBeat = Time.Time + 0.85f;
            if (Art is not null) Voice?.PlayOneShot(Art.Heartbeat, 0.9f);
        }
    }

    protected override void LateUpdate()
    {
        if (shake <= 0f) return;
        var camera = Camera.Main(World!);
        if (camera is null) return;
        var t = camera.Transform;
        // Two unrelated sines a side: a rattle, not a sway, and the same on every run.
        float s = shakeTime * 60f;
        shakeOffset = (t.Right * (MathF.Sin(s * 1.7f) + 0.5f * MathF.Sin(s * 3.1f + 1f)) + t.Up * (MathF.Sin(s * 2.3f + 2f) + 0.5f * MathF.Sin(s * 3.7f))) * (shake * 0.6f);
        t.Position += shakeOffset;
        shaken = camera;
    }

    private void Unshake()
    {
        if (shaken is not null && Exists(shaken)) shaken.Transform.Position -= shakeOffset;
        shaken = null;
        shakeOffset = Vector3.Zero;
    }

    protected override void OnOverlay(Overlay overlay)
    {
        float w = overlay.ScreenWidth, h = overlay.ScreenHeight;
        if (w <= 0f || h <= 0f) return;
        var art = Art;
        if (art is not null)
        {
            float band = MathF.Min(w, h) * 0.2f;
            DrawEdge(overlay, art.EdgeGlow[0], new Rect(0f, 0f, band, h), edge[0]);
            DrawEdge(overlay, art.EdgeGlow[1], new Rect(w - band, 0f, band, h), edge[1]);
            DrawEdge(overlay, art.EdgeGlow[2], new Rect(0f, 0f, w, band), edge[2]);
            DrawEdge(overlay, art.EdgeGlow[3], new Rect(0f, h - band, w, band), edge[3]);
            if (LowOnHealth)
            {
                // A slow red breath round the whole rim while the machine is nearly gone.
                float p = 0.18f + 0.22f * Pulse;
                float thin = band * 0.6f;
                DrawEdge(overlay, art.EdgeGlow[0], new Rect(0f, 0f, thin, h), p);
                DrawEdge(overlay, art.EdgeGlow[1], new Rect(w - thin, 0f, thin, h), p);
                DrawEdge(overlay, art.EdgeGlow[2], new Rect(0f, 0f, w, thin), p);
                DrawEdge(overlay, art.EdgeGlow[3], new Rect(0f, h - thin, w, thin), p);
            }
            if (markerLeft > 0f)
            {
                var at = crosshairFrame >= Time.FrameCount - 1 ? crosshair : new Vector2(w * 0.5f, h * 0.5f);
                float a = Math.Clamp(markerLeft / MarkerSeconds * 1.5f, 0f, 1f);
                overlay.Color = markerKill ? new Color(KillRed.R, KillRed.G, KillRed.B, a) : new Color(1f, 1f, 1f, a);
                float size = markerKill ? 58f : 44f;
                overlay.DrawTexture(new Rect(at.X - size * 0.5f, h - at.Y - size * 0.5f, size, size), art.HitMarker);
                overlay.Color = Color.White;
            }
        }
        var camera = Camera.Main(World!);
        if (camera is null) return;
        var eye = camera.Transform;
        foreach (var r in rewards)
        {
            if (r.Left <= 0f || r.Text is null) continue;
            if (Vector3.Dot(r.At - eye.Position, eye.Forward) <= 0f) continue;
            var s = camera.WorldToScreenPoint(r.At);
            float age = RewardSeconds - r.Left;
            float a = Math.Clamp(r.Left / 0.5f, 0f, 1f);
            float y = h - s.Y - 30f - age * 40f;
            var rect = new Rect(s.X - 60f, y, 120f, 40f);
            overlay.DrawLabel(new Rect(rect.X + 2f, rect.Y + 2f, rect.Width, rect.Height), r.Text, 34f, new Color(0f, 0f, 0f, 0.7f * a), TextAnchor.MiddleCenter);
            overlay.DrawLabel(rect, r.Text, 34f, new Color(Gold.R, Gold.G, Gold.B, a), TextAnchor.MiddleCenter);
        }
    }

    private static void DrawEdge(Overlay overlay, Texture glow, Rect rect, float strength)
    {
        if (strength <= 0.01f) return;
        overlay.Color = new Color(1f, 1f, 1f, MathF.Min(1f, strength));
        overlay.DrawTexture(rect, glow);
        overlay.Color = Color.White;
    }
}
