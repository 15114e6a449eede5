using Ironfold.Engine.Core;

/// <summary>
/// Brings a level's later waves of enemies: each waits out of the city, switched off, until the
/// targets destroyed reach its arrival count, then flies in and the player is told so.
/// </summary>
public class LevelWaves : Behaviour
{
    public const string ArrivalNotice = "ENEMY REINFORCEMENTS INCOMING";
    public const string FinalNotice = "FINAL WAVE INCOMING";

    /// <summary>The level's target count; what it has lost is the targets destroyed.</summary>
    public LevelControllerDormik? level;

    /// <summary>The targets the level started with.</summary>
    public int targets;

    /// <summary>The targets destroyed that bring wave 1, wave 2 and so on.</summary>
    public int[] arrivals = [];

    /// <summary>The enemies waiting, each with its wave (1 and up) in <see cref="memberWave"/>.</summary>
    public SceneObject[] members = [];
    public int[] memberWave = [];

    /// <summary>The waves that have arrived so far (wave 0 is there from the start).</summary>
    public int Arrived { get; private set; }

    protected override void Update()
    {
        if (level is null || Arrived >= arrivals.Length) return;
        int destroyed = targets - level.tasks;
        if (destroyed < arrivals[Arrived]) return;
        Arrived++;
        for (int i = 0; i < members.Length && i < memberWave.Length; i++)
            if (memberWave[i] == Arrived && Exists(members[i])) members[i].SetActive(true);
        Notice.Say(World!, Arrived == arrivals.Length && arrivals.Length > 1 ? FinalNotice : ArrivalNotice);
        Log.Info($"Wave {Arrived} arrives after {destroyed} targets");
    }
}
