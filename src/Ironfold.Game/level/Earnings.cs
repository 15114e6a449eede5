using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>The level's coin balance, copied to the store every frame.</summary>
public class Earnings : Behaviour
{
    public int earnedCoins;
    public Label? coinsText;
    [NonSerialized] private int shown = int.MinValue;
    [NonSerialized] private int startBalance;

    /// <summary>Coins added since the level started.</summary>
    public int EarnedThisRun => earnedCoins - startBalance;

    protected override void Start() => startBalance = earnedCoins = World!.Store.GetInt(Constant.EarnedCoinsKey, 0);

    protected override void Update()
    {
        World!.Store.SetInt(Constant.EarnedCoinsKey, earnedCoins);
        LevelRunStats.Counting(World)?.SetCoinsEarned(EarnedThisRun);
        // The label text is rebuilt only when the balance changes: no string per frame.
        if (coinsText is not null && shown != earnedCoins)
        {
            shown = earnedCoins;
            coinsText.Text = earnedCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
