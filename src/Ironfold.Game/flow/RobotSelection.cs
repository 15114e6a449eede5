using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>
/// The robot selection screen: browse the robots, buy one with earned coins (after saying yes to its
/// price), and wear the one shown with SELECT. It opens on the robot the player wears. Robot 0 is
/// owned from the start; a bought robot stays owned.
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

    /// <summary>The question "buy this robot for its price?"; without one, BUY buys at once.</summary>
    public SceneObject? confirmDialog;
    public Label? confirmText;

    /// <summary>The robot shown.</summary>
    public int Current => count;

    protected override void Start()
    {
        coins = World!.Store.GetInt(Constant.EarnedCoinsKey, 0);
        if (CoinsText is not null) CoinsText.Text = Digits(coins);
        CheckPurchased();
    }

    // Each time the screen opens it shows the robot worn: the one SELECT stored, if it is owned.
    protected override void OnEnable()
    {
        var store = World!.Store;
        coins = store.GetInt(Constant.EarnedCoinsKey, 0);
        if (CoinsText is not null) CoinsText.Text = Digits(coins);
        confirmDialog?.SetActive(false);
        count = Worn;
        if (Robots.Length > 0) ShowPriceAndRobot();
    }

    /// <summary>The robot the player wears: the stored choice when it is a robot the player owns, else robot 0.</summary>
    public int Worn
    {
        get
        {
            int n = World!.Store.GetInt(Constant.SelectedRobotKey, 0);
            return n >= 0 && n < Math.Max(1, Robots.Length) && IsOwned(n) ? n : 0;
        }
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
        if (confirmDialog is null)
        {
            Purchase();
            return;
        }
        if (confirmText is not null) confirmText.Text = "Buy " + SkinCatalog.NameOf(count) + " for " + Digits(price) + " coins?";
        confirmDialog.SetActive(true);
    }

    /// <summary>The question's yes: the robot shown is bought.</summary>
    public void ConfirmBuy()
    {
        confirmDialog?.SetActive(false);
        if (IsOwned(count) || coins < price) return;
        Purchase();
    }

    /// <summary>The question's no: nothing is spent.</summary>
    public void CancelBuy() => confirmDialog?.SetActive(false);

    private void Purchase()
    {
        coins -= price;
        var store = World!.Store;
        store.SetInt(Constant.PurchasedKey(count), 1);
        store.SetInt(Constant.EarnedCoinsKey, coins);
        // A purchase is the player's money: it goes to disk at once, not at the next quit.
        store.Flush();
        if (CoinsText is not null) CoinsText.Text = Digits(coins);
        CheckPurchased();
    }

    /// <summary>Wears the robot shown (an owned one): the levels dress the player in it from now on.</summary>
    public void SelectRobot()
    {
        if (!IsOwned(count)) return;
        var store = World!.Store;
        store.SetInt(Constant.SelectedRobotKey, count);
        store.Flush();
    }

    /// <summary>Shows robot <paramref name="a"/> on the stage; only SELECT makes it the one worn.</summary>
    public void ShowRobot(int a)
    {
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
