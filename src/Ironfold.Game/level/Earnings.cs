using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>The level's coin balance, copied to the store every frame.</summary>
public class Earnings : Behaviour
{
    public int earnedCoins;
    public Label? coinsText;
    [NonSerialized] private int shown = int.MinValue;
    [NonSerialized] private readonly HudText digits = new("{0}");
    [NonSerialized] private int startBalance;

    /// <summary>Coins added since the level started.</summary>
    public int EarnedThisRun => earnedCoins - startBalance;

    /// <summary>Coins past the start balance whose texts are made as the level starts: more than a level pays.</summary>
    public const int PreparedAhead = 1500;

    protected override void Start()
    {
        startBalance = earnedCoins = World!.Store.GetInt(Constant.EarnedCoinsKey, 0);
        // The count ticks up through every value after a kill: those texts are made now, not mid-fight.
        digits.Prepare(startBalance, startBalance + PreparedAhead);
    }

    protected override void Update()
    {
        World!.Store.SetInt(Constant.EarnedCoinsKey, earnedCoins);
        LevelRunStats.Counting(World)?.SetCoinsEarned(EarnedThisRun);
        // The label is written only while the shown count moves: a reward ticks up over half a second
        // or so, a loss (or the first frame) shows at once.
        if (coinsText is not null && shown != earnedCoins)
        {
            if (shown == int.MinValue || earnedCoins < shown) shown = earnedCoins;
            else
            {
                int gap = earnedCoins - shown;
                shown += Math.Min(gap, Math.Max(1, (int)MathF.Ceiling(gap * MathF.Min(1f, Time.DeltaTime * 7f))));
            }
            digits.Write(coinsText, shown);
        }
    }
}
