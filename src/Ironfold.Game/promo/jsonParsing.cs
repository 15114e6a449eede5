using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

/// <summary>
/// The main screen's strip of the maker's other games: reads the store links and the pictures from
/// the maker's server, then shows one game every 4 s; a tap opens the shown game's store page.
/// </summary>
/// <remarks>
/// Retries come only from the 10 s repetition, one at a time, and a picture download already under
/// way is not started twice: the routine's own end never restarts a failed download, so a dead
/// server costs one round of requests every 10 s and not one per frame. While no link is known, the
/// repetition reads the link file again before the pictures, so that a network that came back
/// gives a strip that switches and opens its games.
/// </remarks>
public class jsonParsing : Behaviour
{
    public string ServerUrlForLinks = "";
    public List<string> LinksArray = [];
    public string[] GameImagesURLs = [];
    public Image?[] GameImageArray = [];
    public SceneObject? IconObject;
    public string GenaricURL = "";
    public int imagesCont;
    public bool ifnotinMenu;

    public const float SwitchSeconds = 4f;
    public const float RepeatSeconds = 10f;

    private Routine? linkRoutine;
    private Routine? pictureRoutine;
    private bool repetitionPending;
    private bool cycleStalled;
    private Action[] changeGame = [];
    private Action repeatShowIcons = static () => { };

    protected override void Awake()
    {
        changeGame = [ChangeGame1, ChangeGame2, ChangeGame3, ChangeGame4, ChangeGame5];
        repeatShowIcons = RepeatShowIcons;
    }

    protected override void Start()
    {
        ifnotinMenu = true;
        StartLinkFile();
        StartPictures();
    }

    public void showIcons()
    {
        if (!ifnotinMenu) return;
        if (PromoNet.Reachable(World!))
        {
            if (imagesCont > 0)
            {
                IconObject?.SetActive(true);
                ChangeGame1();
                return;
            }
            if (GameImagesURLs.Length == 0) return; // nothing to fetch: the feed is not set up
            if (LinksArray.Count == 0) StartLinkFile();
            StartPictures();
            if (!repetitionPending)
            {
                repetitionPending = true;
                Invoke(repeatShowIcons, RepeatSeconds);
            }
        }
        else if (imagesCont >= 1)
        {
            IconObject?.SetActive(true);
            ChangeGame1();
        }
    }

    public void HideIcons()
    {
        ifnotinMenu = false;
        if (PromoNet.Reachable(World!)) IconObject?.SetActive(false);
    }

    public void ShowGame()
    {
        if (string.IsNullOrEmpty(GenaricURL)) return;
        StoreLinks.Open(World!, GenaricURL);
    }

    public void ChangeGame1() => ChangeGame(0);
    public void ChangeGame2() => ChangeGame(1);
    public void ChangeGame3() => ChangeGame(2);
    public void ChangeGame4() => ChangeGame(3);
    public void ChangeGame5() => ChangeGame(4);

    public void EnableDisableImages(int EnableIndex)
    {
        for (int i = 0; i < GameImageArray.Length; i++) GameImageArray[i]?.SceneObject.SetActive(i == EnableIndex);
    }

    public void DownloadImagesHandler() => StartPictures();

    /// <summary>Game k + 1 is shown with link k; after 4 s the next one: 1, 2, 3, 1 ... or 4, 5, 1 ...</summary>
    private void ChangeGame(int index)
    {
        if (LinksArray.Count <= index)
        {
            // Too few links: this cycle stops here. If none had arrived yet, the link file restarts it.
            if (LinksArray.Count == 0) cycleStalled = true;
            return;
        }
        GenaricURL = LinksArray[index];
        EnableDisableImages(index);
        int next = index switch { 0 => 1, 1 => 2, 3 => 4, _ => 0 };
        Invoke(changeGame[next], SwitchSeconds);
    }

    private void RepeatShowIcons()
    {
        repetitionPending = false;
        // Pictures that arrived meanwhile were shown by their own routine; a second cycle is not wanted.
        if (imagesCont > 0) return;
        showIcons();
    }

    private void StartLinkFile()
    {
        if (linkRoutine is { IsDone: false }) return;
        linkRoutine = StartCoroutine(LinkFileRoutine());
    }

    private void StartPictures()
    {
        if (pictureRoutine is { IsDone: false }) return;
        pictureRoutine = StartCoroutine(PictureRoutine());
    }

    private IEnumerator LinkFileRoutine()
    {
        yield return PromoNet.NetworkTest(World!);
        var request = PromoNet.Get(this, ServerUrlForLinks, WebBodyKind.Text);
        if (request is null) yield break;
        yield return request;
        if (!PromoNet.HasBody(request) || LinksArray.Count > 0) yield break;
        World!.Log.Info("File Read Successfully from server");
        LinksArray.AddRange(PromoNet.SplitLines(request.Text));
        if (cycleStalled && IconObject is { ActiveSelf: true })
        {
            cycleStalled = false;
            ChangeGame1();
        }
    }

    private IEnumerator PictureRoutine()
    {
        yield return PromoNet.NetworkTest(World!);
        for (int i = 0; i < GameImagesURLs.Length; i++)
        {
            var request = PromoNet.Get(this, GameImagesURLs[i], WebBodyKind.Picture);
            if (request is null) continue;
            yield return request;
            if (!PromoNet.HasBody(request)) continue;
            imagesCont++;
            if (i < GameImageArray.Length) PromoNet.Show(GameImageArray[i], request.Texture!);
        }
        if (imagesCont > 0) World!.Log.Info($"Game icon pictures in: {imagesCont} of {GameImagesURLs.Length}");
        // Nothing arrived: the 10 s repetition retries, not this routine's end.
        if (ifnotinMenu && imagesCont > 0) showIcons();
    }
}
