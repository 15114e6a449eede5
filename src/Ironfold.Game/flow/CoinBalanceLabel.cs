using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>Shows the stored coin balance each time its screen is shown.</summary>
public class CoinBalanceLabel : Behaviour
{
    public Label? label;

    protected override void OnEnable()
    {
        if (label is not null) label.Text = World!.Store.GetInt(Constant.EarnedCoinsKey, 0).ToString(CultureInfo.InvariantCulture);
    }
}
