using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// The robot selection screen: browse the robots, buy one with earned coins, and wear the one shown.
/// Robot 0 is owned from the start; a bought robot stays owned.
/// </summary>
public class RobotSelection : Behaviour
{
    public SceneObject[] Robots = [];
    public SceneObject? lockImg;
    public SceneObject? priceTag;
    public SceneObject? buyButton;
    public SceneObject? selectButton;
    public int[] RobotPrices = [];
    public Label? currentPrice;
    public Label? CoinsText;
    private int count;
    public int coins;
    public int price;
    public SceneObject? errorText;

    /// <summary>Seconds the "not enough coins" message stays up before it hides itself again.</summary>
    public float errorShowTime = 2f;

    [NonSerialized] private Routine? errorRoutine;

    /// <summary>The robot shown.</summary>
    public int Current => count;

    protected override void Start()
    {
        coins = World!.Store.GetInt(Constant.EarnedCoinsKey, 0);
        if (CoinsText is not null) CoinsText.Text = Digits(coins);
        CheckPurchased();
    }

    public void NextRobot()
    {
        if (Robots.Length == 0) return;
        count = count < Robots.Length - 1 ? count + 1 : 0;
        ShowPriceAndRobot();
    }

    public void PreviousRobot()
    {
        if (Robots.Length == 0) return;
        count = count > 0 ? count - 1 : Robots.Length - 1;
        ShowPriceAndRobot();
    }

    public void Buy()
    {
        if (coins < price)
        {
            ShowError();
            return;
        }
        coins -= price;
        var store = World!.Store;
        store.SetInt(Constant.PurchasedKey(count), 1);
        store.SetInt(Constant.EarnedCoinsKey, coins);
        // A purchase is the player's money: it goes to disk at once, not at the next quit.
        store.Flush();
        if (CoinsText is not null) CoinsText.Text = Digits(coins);
        CheckPurchased();
    }

    /// <summary>The select button goes on through the menu's own select; nothing to do here.</summary>
    public void SelectRobot()
    {
    }

    public void ShowRobot(int a)
    {
        var store = World!.Store;
        store.SetInt(Constant.SelectedRobotKey, a);
        store.Flush();
        errorText?.SetActive(false);
        foreach (var robot in Robots) robot?.SetActive(false);
        if ((uint)a < (uint)Robots.Length) Robots[a]?.SetActive(true);
        CheckPurchased();
        Log.Debug("Robot shown: " + a.ToString(CultureInfo.InvariantCulture));
    }

    public void CheckPurchased()
    {
        bool owned = IsOwned(count);
        selectButton?.SetActive(owned);
        buyButton?.SetActive(!owned);
        priceTag?.SetActive(!owned);
        lockImg?.SetActive(!owned);
    }

    public bool IsOwned(int robot) => robot == 0 || World!.Store.GetInt(Constant.PurchasedKey(robot), 0) == 1;

    private void ShowPriceAndRobot()
    {
        price = count < RobotPrices.Length ? RobotPrices[count] : 0;
        if (currentPrice is not null) currentPrice.Text = Digits(price);
        ShowRobot(count);
    }

    private void ShowError()
    {
        if (errorText is null) return;
        errorText.SetActive(true);
        if (errorRoutine is { IsDone: false }) errorRoutine.Stop();
        errorRoutine = StartCoroutine(HideErrorLater());
    }

    private System.Collections.IEnumerator HideErrorLater()
    {
        yield return Wait(errorShowTime);
        errorText?.SetActive(false);
    }

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}
