using Ironfold.Engine.Core;

/// <summary>
/// The quiet seconds at a level's start: enemies take no aim while the objective (or the level's
/// banner) is on screen and for <see cref="Seconds"/> after it has gone, so a player can read the
/// scene before the first shot. The player's own first shot ends it at once: whoever opens fire
/// has had the time to look.
/// </summary>
[ExecutionOrder(-90)]
public class StartGrace : Behaviour
{
    /// <summary>Seconds of game time the enemies wait after the briefing has gone.</summary>
    public const float Seconds = 6f;

    public GamePlayHud? Hud;
    public LevelBanner? Banner;

    [NonSerialized] private float briefedAt = -1f;
    [NonSerialized] private bool ended;

    /// <summary>The grace of <paramref name="world"/>'s level, or null where no level runs (test scenes, benches).</summary>
    public static StartGrace? Of(World world) => RuntimeSlot<StartGrace>.Of(world);

    /// <summary>Whether the enemies of <paramref name="world"/> still hold their fire; false where no level runs.</summary>
    public static bool Holds(World world) => Of(world)?.Holding ?? false;

    /// <summary>Called for every shot of the player's machines: the fight is on.</summary>
    public static void PlayerFired(World world) => Of(world)?.End();

    public bool Holding => !ended && (briefedAt < 0f || Time.Time < briefedAt + Seconds);

    /// <summary>Game time at which the briefing went; negative while it is still shown.</summary>
    public float BriefedAt => briefedAt;

    public void End() => ended = true;

    protected override void Awake() => RuntimeSlot<StartGrace>.Set(World!, this);

    protected override void OnDestroy()
    {
        if (World is { } world && ReferenceEquals(Of(world), this)) RuntimeSlot<StartGrace>.Set(world, null);
    }

    protected override void Update()
    {
        if (briefedAt >= 0f || ended) return;
        bool objective = Hud?.Objectivedialog is { } dialog && Exists(dialog) && dialog.ActiveInHierarchy;
        bool banner = Banner is not null && Exists(Banner) && Banner.Showing;
        if (!objective && !banner) briefedAt = Time.Time;
    }
}
