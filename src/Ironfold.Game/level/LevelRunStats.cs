using Ironfold.Engine.Core;

/// <summary>How a level run stands: under way, or ended in a win or a loss.</summary>
public enum RunOutcome
{
    /// <summary>No level has started in this world yet.</summary>
    None,
    Playing,
    Won,
    Lost,
}

/// <summary>
/// The figures of one level run: its time, the shots the player fired and how many struck an enemy,
/// the kills, the hit points the player's machines lost and the coins earned. The level flow
/// (<see cref="GamePlayHud"/>) begins it as each level starts and ends it at the result; from then on
/// it holds still, so the results panel, the records and the result log line all read the same run,
/// also after play went on behind the dialog.
/// </summary>
/// <remarks>
/// One per world, kept as the world's service: the places that count (launchers, carriers, hit points)
/// reach it without a scene search, and it outlives the level's scene, so after Home the last run can
/// still be read. Counting outside a run does nothing.
/// </remarks>
public sealed class LevelRunStats
{
    private double startedAt;

    /// <summary>The level number of the run.</summary>
    public int Level { get; private set; }

    public RunOutcome Outcome { get; private set; }

    /// <summary>True from the level's start to its result.</summary>
    public bool Running => Outcome == RunOutcome.Playing;

    /// <summary>Seconds of game time from the level's start to its result (to the last count while it runs).</summary>
    public float Seconds { get; private set; }

    /// <summary>Projectiles the player launched: gun rounds, missiles, blaster bolts.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Projectiles of the player's that struck an enemy; one each, however many a blast caught.</summary>
    public int Hits { get; private set; }

    /// <summary>Enemies destroyed.</summary>
    public int Kills { get; private set; }

    /// <summary>Hit points the player's machines lost, added over every machine.</summary>
    public int HitPointsLost { get; private set; }

    /// <summary>
    /// The hit points lost as a share of a machine's full hit points, added over the machines: 0.25 is a
    /// quarter of the helicopter's, or of the robot's, however many points each has.
    /// </summary>
    public float ShareOfHitPointsLost { get; private set; }

    /// <summary>Coins added to the balance during the run, the completion reward included.</summary>
    public int CoinsEarned { get; private set; }

    /// <summary>Hits per shot, 0 to 1; 0 with no shot fired.</summary>
    public float Accuracy => ShotsFired > 0 ? Math.Min(1f, (float)Hits / ShotsFired) : 0f;

    /// <summary>
    /// The run's result in one line, "Level N won after T s: HP lost H, shots S, kills K, coins C"
    /// (or "lost"); null while it runs or before any run. Logged once at the result: two runs of the
    /// same input must log the same lines.
    /// </summary>
    public string? ResultLine => Outcome is RunOutcome.Won or RunOutcome.Lost
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Level {Level} {(Outcome == RunOutcome.Won ? "won" : "lost")} after {Seconds:0.0} s: HP lost {HitPointsLost}, shots {ShotsFired}, kills {Kills}, coins {CoinsEarned}")
        : null;

    /// <summary>True for a line logged as <see cref="ResultLine"/>.</summary>
    public static bool IsResultLine(string line) =>
        line.StartsWith("Level ", StringComparison.Ordinal) && (line.Contains(" won after ", StringComparison.Ordinal) || line.Contains(" lost after ", StringComparison.Ordinal));

    /// <summary>The run of <paramref name="world"/>, made on first use.</summary>
    public static LevelRunStats Of(World world)
    {
        var stats = world.GetService<LevelRunStats>();
        if (stats is null)
        {
            stats = new LevelRunStats();
            world.SetService(stats);
        }
        return stats;
    }

    /// <summary>The run under way in <paramref name="world"/>, or null: what the counting places call.</summary>
    public static LevelRunStats? Counting(World? world) => world?.GetService<LevelRunStats>() is { Running: true } stats ? stats : null;

    /// <summary>Starts the figures of a new run of <paramref name="level"/> from nothing, at game time <paramref name="now"/>.</summary>
    public void Begin(int level, double now)
    {
        Level = level;
        Outcome = RunOutcome.Playing;
        startedAt = now;
        Seconds = 0f;
        ShotsFired = Hits = Kills = HitPointsLost = CoinsEarned = 0;
        ShareOfHitPointsLost = 0f;
    }

    /// <summary>Ends the run at game time <paramref name="now"/>; the first result stands, a later one changes nothing.</summary>
    public void End(bool won, double now)
    {
        if (!Running) return;
        Tick(now);
        Outcome = won ? RunOutcome.Won : RunOutcome.Lost;
    }

    /// <summary>Brings <see cref="Seconds"/> up to game time <paramref name="now"/> while the run is under way.</summary>
    public void Tick(double now)
    {
        if (Running) Seconds = (float)Math.Max(0.0, now - startedAt);
    }

    public void CountShots(int count)
    {
        if (Running && count > 0) ShotsFired += count;
    }

    public void CountHit()
    {
        if (Running) Hits++;
    }

    public void CountKill()
    {
        if (Running) Kills++;
    }

    /// <summary>Counts <paramref name="points"/> lost by a machine of <paramref name="fullPoints"/> hit points.</summary>
    public void CountHitPointsLost(int points, int fullPoints)
    {
        if (!Running || points <= 0) return;
        HitPointsLost += points;
        if (fullPoints > 0) ShareOfHitPointsLost += (float)points / fullPoints;
    }

    /// <summary>Sets the coins earned so far; the coin balance reports it as it changes.</summary>
    public void SetCoinsEarned(int coins)
    {
        if (Running) CoinsEarned = Math.Max(0, coins);
    }
}
