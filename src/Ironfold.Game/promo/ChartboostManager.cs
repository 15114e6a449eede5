using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

/// <summary>
/// The promotion pop-up: one of the maker's games with its picture, a button to its store page and
/// a close button. Its link file names the game; a game never promotes itself.
/// </summary>
/// <remarks>
/// A picture is put in only if it is still the one wanted when it arrives: the menu's first request
/// (the first game's picture, asked for before the link file is known) must not replace the second
/// game's picture once the link file has switched to it.
/// </remarks>
public class ChartboostManager : Behaviour
{
    public string serverlink = "";
    public string ChartboostImageLink = "";
    public string ChartboostSecondImageLink = "";
    public Image? ChartboostImage;
    public string GameURL = "";
    public SceneObject? ChartboostBg;
    public bool isImageDownloaded;
    public bool firstChartboostImageFlag = true;
    public int cont;
    public List<string> LinksArray = [];
    public bool ifnotinMenu;

    protected override void Start()
    {
        ifnotinMenu = true;
        StartCoroutine(LinkRoutine());
    }

    public void showchartBoost()
    {
        // Once per start of the game: not again after every return to the main screen.
        if (!ifnotinMenu || SessionOffers.Of(World!).PromotionShown || !PromoNet.Reachable(World!)) return;
        if (isImageDownloaded)
        {
            ChartboostBg?.SetActive(true);
            if (ChartboostBg is not null) SessionOffers.Of(World!).PromotionShown = true;
        }
        else StartCoroutine(PictureRoutine());
    }

    public void GoToPlayStore()
    {
        ChartboostBg?.SetActive(false);
        if (string.IsNullOrEmpty(GameURL)) return;
        StoreLinks.Open(World!, GameURL);
    }

    public void CloseChartBoost() => ChartboostBg?.SetActive(false);

    private string WantedPicture => firstChartboostImageFlag ? ChartboostImageLink : ChartboostSecondImageLink;

    private IEnumerator LinkRoutine()
    {
        yield return PromoNet.NetworkTest(World!);
        var request = PromoNet.Get(this, serverlink, WebBodyKind.Text);
        if (request is null) yield break;
        yield return request;
        if (!PromoNet.HasBody(request)) yield break;
        LinksArray.AddRange(PromoNet.SplitLines(request.Text));
        // Whole strings, case-sensitive: a carriage return left at the end of line 1 never matches.
        bool self = LinksArray[0] == Application.Of(World!).Identifier;
        int line = self ? 2 : 1;
        if (LinksArray.Count <= line) yield break;
        GameURL = LinksArray[line];
        firstChartboostImageFlag = !self;
        StartCoroutine(PictureRoutine());
    }

    private IEnumerator PictureRoutine()
    {
        yield return PromoNet.NetworkTest(World!);
        var request = PromoNet.Get(this, WantedPicture, WebBodyKind.Picture);
        if (request is not null)
        {
            yield return request;
            // A picture the link file has since replaced: the wanted one is on its way and ends the step.
            if (request.Url != WantedPicture) yield break;
            if (PromoNet.HasBody(request))
            {
                PromoNet.Show(ChartboostImage, request.Texture!);
                isImageDownloaded = true;
                World!.Log.Info("Promotion picture in");
            }
        }
        if (cont == 0)
        {
            cont = 1;
            if (ifnotinMenu) showchartBoost();
        }
    }
}
