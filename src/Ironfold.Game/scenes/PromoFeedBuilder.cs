using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The main menu's cross-promotion: the strip of the maker's games at the bottom right of the main
/// screen and the full-screen pop-up, wired to the menu and pointed at the feed settings the
/// executable registered (none: everything stays hidden and nothing is requested).
/// </summary>
public static class PromoFeedBuilder
{
    public static readonly Vector2 PictureSize = new(368f, 207f);
    public static readonly Vector2 PopupPictureSize = new(640f, 360f);

    /// <summary>Builds both under <paramref name="canvas"/>; the pop-up is created last of the menu so that it covers every screen.</summary>
    public static void Build(World world, SceneObject canvas, SceneObject mainScreen, Menus_Script_Handler handler)
    {
        var settings = world.GetService<PromoFeedSettings>() ?? PromoFeedSettings.None;
        var feed = Ui.Rect(canvas, "PromoFeed").SceneObject;

        // The strip: caption and one picture per game, in one tappable panel.
        var icons = Ui.Panel(mainScreen, "GameIcons", new Color(0f, 0f, 0f, 0.55f), new Vector2(PictureSize.X + 16f, PictureSize.Y + 56f));
        icons.At(Ui.Anchors.BottomRight, new Vector2(-30f, 30f));
        Ui.Label(icons.SceneObject, "Caption", "MORE GAMES FROM VOLARIX", 20f, TextAnchor.MiddleCenter, UiArt.Accent, new Vector2(PictureSize.X, 32f))
            .At(Ui.Anchors.Top, new Vector2(0f, -6f));
        int count = Math.Max(3, settings.IconPictures.Length);
        var pictures = new Image?[count];
        for (int i = 0; i < count; i++)
        {
            var picture = Ui.Image(icons.SceneObject, $"Game{i + 1}", null, UiArt.Steel, PictureSize);
            picture.At(Ui.Anchors.Bottom, new Vector2(0f, 8f));
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            pictures[i] = picture;
        }
        var tap = icons.SceneObject.AddComponent<Button>();
        tap.TargetGraphic = icons;
        var jp = feed.AddComponent<jsonParsing>();
        tap.OnClick.AddCall(jp, nameof(jsonParsing.ShowGame));
        jp.ServerUrlForLinks = settings.IconLinks;
        jp.GameImagesURLs = [.. settings.IconPictures];
        jp.GameImageArray = pictures;
        jp.IconObject = icons.SceneObject;
        icons.SceneObject.SetActive(false);

        // The pop-up: a shade over everything with the promoted game's picture and two buttons.
        var (popup, box) = MenuKit.Dialog(canvas, "ChartboostBg", "TRY OUR NEW GAME", new Vector2(PopupPictureSize.X + 40f, PopupPictureSize.Y + 190f));
        var image = Ui.Image(box, "PromoPicture", null, UiArt.Steel, PopupPictureSize);
        image.At(Ui.Anchors.Top, new Vector2(0f, -70f));
        image.PreserveAspect = true;
        var cb = feed.AddComponent<ChartboostManager>();
        var play = MenuKit.MenuButton(box, "PromoPlay", "PLAY NOW", new Vector2(260f, 64f), 30f, UiArt.Ok).At(Ui.Anchors.Bottom, new Vector2(-145f, 24f));
        play.OnClick.AddCall(cb, nameof(ChartboostManager.GoToPlayStore));
        var close = MenuKit.MenuButton(box, "PromoClose", "NO THANKS", new Vector2(260f, 64f), 26f, null).At(Ui.Anchors.Bottom, new Vector2(145f, 24f));
        close.OnClick.AddCall(cb, nameof(ChartboostManager.CloseChartBoost));
        // Over everything, it takes the keys while it is up; Enter and the back key close it, a deliberate move opens the store.
        MenuKit.Keys(popup, close, close);
        cb.serverlink = settings.PopupLinks;
        cb.ChartboostImageLink = settings.PopupPicture;
        cb.ChartboostSecondImageLink = settings.PopupSecondPicture;
        cb.ChartboostImage = image;
        cb.ChartboostBg = popup;
        popup.SetActive(false);

        handler.jp = jp;
        handler.cb = cb;
    }
}
