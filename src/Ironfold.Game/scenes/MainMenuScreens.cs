/*
 * Builds each menu screen or dialog as a tree of UI objects under the canvas and returns its root,
 * along with any parts the caller must wire. Clicks are bound by method name to the shared
 * Menus_Script_Handler, or to the RobotSelection component for browsing and buying robots. The
 * builders only create and connect: MainMenuScene stores the returned objects in the handler and
 * hides the screens that should not show at the start. Full screens come from the Screen helper
 * and dialogs from MenuKit.Dialog, and MenuKit.Keys gives them their back key and focus order.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The screens and dialogs of the scene "MainMenu", one builder each: the main screen, the robot
/// selection, the level selection, loading, settings, rate-us and exit. <see cref="MainMenuScene"/>
/// builds them in this order and wires them to the menu's handler.
/// </summary>
internal static class MainMenuScreens
{
    /// <summary>The main screen: title, coin balance and the five buttons.</summary>
    public static SceneObject MainScreen(SceneObject canvas, Menus_Script_Handler handler, UiArt icons)
    {
        var main = Screen(canvas, "MainMenuScreen", transparent: true);
        Ui.Image(main, "Vignette", icons.Vignette, null).RectTransform.Stretch();
        Ui.Label(main, "Title", "IRONFOLD", 88f, TextAnchor.MiddleLeft, UiArt.Accent, new Vector2(700f, 110f)).At(Ui.Anchors.TopLeft, new Vector2(60f, -40f));
        Ui.Label(main, "Subtitle", "Robot. Car. Helicopter. One hero.", 26f, TextAnchor.MiddleLeft, UiArt.Ink, new Vector2(700f, 40f)).At(Ui.Anchors.TopLeft, new Vector2(66f, -146f));
        MenuKit.CoinBalance(main, icons, "MainCoins", withLabelBehaviour: true);
        // This length, the labels and the method names below must agree, since one index reads all
        // three.
        var mainButtons = new Button[5];
        string[] labels = ["PLAY", "SETTINGS", "RATE US", "MORE GAMES", "EXIT"];
        // Entry i is the handler method called by the button with label i. Using nameof lets the
        // compiler catch a renamed method, which a plain string would not.
        string[] methods = [nameof(Menus_Script_Handler.playButton), nameof(Menus_Script_Handler.Settings), nameof(Menus_Script_Handler.rateUSButton),
            nameof(Menus_Script_Handler.MoreAppsClick), nameof(Menus_Script_Handler.Exit)];
        for (int i = 0; i < labels.Length; i++)
        {
            var size = i == 0 ? new Vector2(300f, 76f) : new Vector2(300f, 58f);
            // PLAY is taller and stands apart: it covers -230 to -306, and the rest follow every
            // 70 from -320 for SETTINGS down to -530 for EXIT.
            float y = i == 0 ? -230f : -250f - i * 70f;
            var b = MenuKit.MenuButton(main, labels[i] + "Button", labels[i], size, i == 0 ? 34f : 26f, i == 0 ? UiArt.Accent : null);
            b.At(Ui.Anchors.TopLeft, new Vector2(60f, y));
            b.OnClick.AddCall(handler, methods[i]);
            mainButtons[i] = b;
        }
        // The back key on the main screen asks before quitting: it presses EXIT.
        MenuKit.Keys(main, mainButtons[^1], mainButtons[0]);
        return main;
    }

    /// <summary>The robot selection: the stage's robots, their names and prices, BUY and SELECT.</summary>
    public static SceneObject RobotSelectionScreen(SceneObject canvas, Menus_Script_Handler handler, UiArt icons, SceneObject stage, SceneObject mainCamera, SceneObject[] stageRobots)
    {
        var selection = Screen(canvas, "RobotSelectionScreen", transparent: true);
        // The picker is added first because the arrows, BUY and the confirmation buttons bind to
        // it. Its fields are filled further down, once the objects they point to exist.
        var picker = selection.AddComponent<RobotSelection>();
        Ui.Label(selection, "Title", "CHOOSE YOUR ROBOT", 48f, TextAnchor.MiddleCenter, UiArt.Accent, new Vector2(900f, 70f)).At(Ui.Anchors.Top, new Vector2(0f, -24f));
        // The label opens with the first skin's name, matching the one robot the stage leaves
        // active; RobotNameView takes it over below.
        var robotName = Ui.Label(selection, "RobotName", SkinCatalog.All[0].Name, 32f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(600f, 44f));
        robotName.At(Ui.Anchors.Top, new Vector2(0f, -96f));
        // The skin dresses the flying form too: the game calls it the Dragon.
        Ui.Label(selection, "DragonNote", "Your Dragon flies in the same colours.", 20f, TextAnchor.MiddleCenter, UiArt.Ink.WithAlpha(0.85f), new Vector2(600f, 28f))
            .At(Ui.Anchors.Bottom, new Vector2(0f, 12f));
        // The balance label is built without its own behaviour here and is given to the picker as
        // CoinsText instead.
        var coins = MenuKit.CoinBalance(selection, icons, "SelectionCoins", withLabelBehaviour: false);
        var back = MenuKit.MenuButton(selection, "BackButton", "BACK", new Vector2(160f, 56f), 24f, null).At(Ui.Anchors.TopLeft, new Vector2(30f, -30f));
        back.OnClick.AddCall(handler, nameof(Menus_Script_Handler.backButton));
        MenuKit.MenuButton(selection, "PreviousButton", "<", new Vector2(90f, 120f), 56f, null).At(Ui.Anchors.Left, new Vector2(60f, 0f))
            .OnClick.AddCall(picker, nameof(RobotSelection.PreviousRobot));
        MenuKit.MenuButton(selection, "NextButton", ">", new Vector2(90f, 120f), 56f, null).At(Ui.Anchors.Right, new Vector2(-60f, 0f))
            .OnClick.AddCall(picker, nameof(RobotSelection.NextRobot));
        var lockImg = Ui.Image(selection, "Lock", icons.Lock, null, new Vector2(96f, 96f));
        lockImg.At(Ui.Anchors.Center, new Vector2(260f, 120f));
        var priceTag = Ui.Panel(selection, "PriceTag", new Color(0f, 0f, 0f, 0.55f), new Vector2(260f, 64f));
        priceTag.At(Ui.Anchors.Bottom, new Vector2(0f, 130f));
        Ui.Image(priceTag.SceneObject, "Coin", icons.Coin, null, new Vector2(44f, 44f)).At(Ui.Anchors.Left, new Vector2(20f, 0f));
        var price = Ui.Label(priceTag.SceneObject, "Price", "0", 34f, TextAnchor.MiddleLeft, UiArt.Gold, new Vector2(170f, 50f));
        price.At(Ui.Anchors.Left, new Vector2(76f, 0f));
        var buy = MenuKit.MenuButton(selection, "BuyButton", "BUY", new Vector2(260f, 70f), 32f, UiArt.Ok).At(Ui.Anchors.Bottom, new Vector2(0f, 40f));
        buy.OnClick.AddCall(picker, nameof(RobotSelection.Buy));
        // SELECT has the same size and place as BUY, so only one of them can sensibly show at a
        // time. The picker holds both objects for that.
        var select = MenuKit.MenuButton(selection, "SelectButton", "SELECT", new Vector2(260f, 70f), 32f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(0f, 40f));
        select.OnClick.AddCall(picker, nameof(RobotSelection.SelectRobot));
        // SELECT carries two calls, the picker's first and the handler's second. BUY calls only
        // the picker, so buying does not by itself go through the handler.
        select.OnClick.AddCall(handler, nameof(Menus_Script_Handler.Select));
        // Under the robot's name, clear of the robot: light text on a near-black box with a red edge.
        var error = Ui.Panel(selection, "NotEnoughCoins", new Color(0.04f, 0.05f, 0.08f, 0.94f), new Vector2(640f, 56f));
        error.At(Ui.Anchors.Top, new Vector2(0f, -148f));
        Ui.Panel(error.SceneObject, "Edge", UiArt.Danger, new Vector2(8f, 56f)).At(Ui.Anchors.Left, Vector2.Zero);
        Ui.Label(error.SceneObject, "Message", "Not enough coins! Win levels to earn more.", 26f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(610f, 48f));
        // Built complete and then hidden; the picker reaches it through errorText.
        error.SceneObject.SetActive(false);
        picker.Robots = stageRobots;
        // Prices are listed in catalogue order, the same order in which the stage built its
        // robots, so one index gives a robot and its price.
        picker.RobotPrices = [.. SkinCatalog.All.Select(s => s.Price)];
        picker.lockImg = lockImg.SceneObject;
        picker.priceTag = priceTag.SceneObject;
        picker.buyButton = buy.SceneObject;
        picker.selectButton = select.SceneObject;
        picker.currentPrice = price;
        picker.CoinsText = coins;
        picker.errorText = error.SceneObject;
        // Coins are spent only after a yes to the price.
        var (confirmRoot, confirmBox) = MenuKit.Dialog(selection, "ConfirmBuy", "BUY THIS ROBOT?", new Vector2(600f, 280f));
        picker.confirmText = Ui.Label(confirmBox, "Question", "", 28f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(540f, 80f))
            .At(Ui.Anchors.Top, new Vector2(0f, -90f));
        var confirmYes = MenuKit.MenuButton(confirmBox, "ConfirmBuyButton", "BUY", new Vector2(220f, 62f), 28f, UiArt.Ok).At(Ui.Anchors.Bottom, new Vector2(-125f, 30f));
        confirmYes.OnClick.AddCall(picker, nameof(RobotSelection.ConfirmBuy));
        var confirmNo = MenuKit.MenuButton(confirmBox, "CancelBuyButton", "CANCEL", new Vector2(220f, 62f), 28f, null).At(Ui.Anchors.Bottom, new Vector2(125f, 30f));
        confirmNo.OnClick.AddCall(picker, nameof(RobotSelection.CancelBuy));
        // The back key presses CANCEL, while focus starts on BUY, the first button after it in the
        // list.
        MenuKit.Keys(confirmRoot, confirmNo, confirmYes);
        confirmRoot.SetActive(false);
        picker.confirmDialog = confirmRoot;
        // The back key presses BACK. Both SELECT and BUY are listed for focus because they take
        // turns in the same place.
        MenuKit.Keys(selection, back, select, buy);
        var nameView = selection.AddComponent<RobotNameView>();
        nameView.selection = picker;
        nameView.label = robotName;
        // The stage has a camera of its own, so the view gets the main camera as the object to
        // hide while this screen shows.
        var view = selection.AddComponent<StageView>();
        view.stage = stage;
        view.hiddenWhileShown = mainCamera;
        return selection;
    }

    /// <summary>The level selection: three pages of four levels, each with its lock and its selected mark.</summary>
    public static (SceneObject Screen, SceneObject[] Buttons, SceneObject[] Locks, SceneObject[] Marks, SceneObject[] Done, SceneObject[] Pages) LevelSelectionScreen(
        SceneObject canvas, Menus_Script_Handler handler, UiArt icons)
    {
        var levels = Screen(canvas, "LevelSelectionScreen", transparent: false);
        Ui.Label(levels, "Title", "SELECT LEVEL", 52f, TextAnchor.MiddleCenter, UiArt.Accent, new Vector2(900f, 70f)).At(Ui.Anchors.Top, new Vector2(0f, -30f));
        var levelsBack = MenuKit.MenuButton(levels, "BackButton", "BACK", new Vector2(160f, 56f), 24f, null).At(Ui.Anchors.TopLeft, new Vector2(30f, -30f));
        levelsBack.OnClick.AddCall(handler, nameof(Menus_Script_Handler.backButton));
        var go = MenuKit.MenuButton(levels, "GoButton", "GO", new Vector2(220f, 76f), 36f, UiArt.Accent).At(Ui.Anchors.BottomRight, new Vector2(-40f, 36f));
        go.OnClick.AddCall(handler, nameof(Menus_Script_Handler.OnNextClick));
        // Both arrows call the same handler method and differ only in the argument, -1 for back
        // and 1 for forward.
        MenuKit.MenuButton(levels, "PreviousPage", "<", new Vector2(80f, 120f), 56f, null).At(Ui.Anchors.Left, new Vector2(30f, 0f))
            .OnClick.AddCall(handler, nameof(Menus_Script_Handler.selectLvlPnl), -1);
        MenuKit.MenuButton(levels, "NextPage", ">", new Vector2(80f, 120f), 56f, null).At(Ui.Anchors.Right, new Vector2(-30f, 0f))
            .OnClick.AddCall(handler, nameof(Menus_Script_Handler.selectLvlPnl), 1);
        // The loops below write LevelPages times LevelsPerPage entries into arrays of LevelCount,
        // so the two must be equal: 3 pages of 4 fill exactly 12. A count that leaves the last
        // page part full would run past the arrays.
        var pages = new SceneObject[MainMenuScene.LevelPages];
        var levelButtons = new SceneObject[MainMenuScene.LevelCount];
        var locks = new SceneObject[MainMenuScene.LevelCount];
        var marks = new SceneObject[MainMenuScene.LevelCount];
        var done = new SceneObject[MainMenuScene.LevelCount];
        for (int p = 0; p < pages.Length; p++)
        {
            var page = Ui.Rect(levels, $"LevelPage{p + 1}", new Vector2(1000f, 300f));
            // Every page sits at the same centre and is left active here. The handler gets the
            // pages as lvlPnls to show one at a time.
            page.SceneObject.Transform.LocalPosition = Vector3.Zero;
            pages[p] = page.SceneObject;
            Ui.Label(page.SceneObject, "PageNumber", $"PAGE {p + 1} / {MainMenuScene.LevelPages}", 22f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(300f, 30f))
                .At(Ui.Anchors.Bottom, new Vector2(0f, -50f));
            for (int k = 0; k < MainMenuScene.LevelsPerPage; k++)
            {
                // Level numbers start at 1 and run on across pages: the third button of the second
                // page has p = 1 and k = 2, giving 1 * 4 + 2 + 1 = 7, and is stored at index 6.
                int number = p * MainMenuScene.LevelsPerPage + k + 1;
                var button = MenuKit.MenuButton(page.SceneObject, $"Level{number}", $"LEVEL\n{number}", new Vector2(210f, 230f), 36f, null);
                // Four buttons 210 wide with gaps of 35 take 945 of the page's 1000, which leaves
                // 27.5 at each side. Changing the number per page means working out both figures
                // again.
                button.At(Ui.Anchors.Left, new Vector2(27.5f + k * 245f, 0f));
                // A level starts locked: its button cannot be pressed and its shade is left
                // showing. The handler receives both arrays to open the levels the player has
                // reached.
                button.Interactable = false;
                // The click passes the level number counted from 1, not the array index.
                button.OnClick.AddCall(handler, nameof(Menus_Script_Handler.PlayLevel), number);
                levelButtons[number - 1] = button.SceneObject;
                // Called while the number is still the button's only label, because LevelRecord
                // finds that label by type in order to move it.
                LevelRecord(button.SceneObject, icons, number);
                // The selected level: a gold frame round it. A completed level: a green tick in its
                // corner. Apart, so that the level picked and the levels done never look alike.
                var mark = Ui.Image(button.SceneObject, "Selected", icons.Frame, UiArt.Gold);
                // Negative insets push the frame 6 outside the button on each side, so it
                // surrounds the button instead of covering its edge.
                mark.RectTransform.Stretch(-6f, -6f, -6f, -6f);
                // The pictures laid over the button ignore the pointer; otherwise they would take
                // the clicks meant for the button below.
                mark.RaycastTarget = false;
                marks[number - 1] = mark.SceneObject;
                var tick = Ui.Image(button.SceneObject, "Completed", icons.Check, UiArt.Ok, new Vector2(44f, 44f)).At(Ui.Anchors.TopRight, new Vector2(-6f, -6f));
                tick.RaycastTarget = false;
                tick.SceneObject.SetActive(false);
                done[number - 1] = tick.SceneObject;
                var shade = Ui.Panel(button.SceneObject, "Locked", new Color(0f, 0f, 0f, 0.5f));
                shade.RectTransform.Stretch();
                // The shade does not block clicks either. What stops a locked level from being
                // pressed is the button's Interactable flag.
                shade.RaycastTarget = false;
                // A small lock below the number: a locked level still says which level it is.
                Ui.Image(shade.SceneObject, "LockIcon", icons.Lock, null, new Vector2(52f, 52f)).At(Ui.Anchors.Bottom, new Vector2(0f, 16f)).RaycastTarget = false;
                locks[number - 1] = shade.SceneObject;
            }
        }
        // Added without its list of other screens, since those are not known here; MainMenuScene
        // looks the component up and fills it, so it must stay on the root.
        levels.AddComponent<ExclusiveScreen>();
        // The back key presses BACK. Focus runs through the levels in number order and ends at GO,
        // and the first level is where it starts.
        MenuKit.Keys(levels, levelsBack, [.. levelButtons.Select(b => b.GetComponent<Button>()), go]);
        return (levels, levelButtons, locks, marks, done, pages);
    }

    /// <summary>A level button's record under its number: three stars and the best time.</summary>
    private static void LevelRecord(SceneObject button, UiArt icons, int level)
    {
        // The number moves up into the top of the button: the record takes the bottom.
        button.GetComponentInChildren<Label>()?.RectTransform.Stretch(8f, 90f, 8f, 4f);
        var view = button.AddComponent<LevelRecordView>();
        // Counted from 1, as on the button's face.
        view.level = level;
        view.stars = new Image[LevelRecords.MaxStars];
        for (int i = 0; i < view.stars.Length; i++)
        {
            // The offset (i - 1) * 44 puts three stars at -44, 0 and 44, centred with a gap of 4
            // between them; another number of stars would need a new offset. Each starts in the
            // missed colour, and the view keeps the images so that earned ones can be recoloured.
            view.stars[i] = Ui.Image(button, "Star" + (i + 1), icons.Star, LevelResultsPanel.StarMissed, new Vector2(40f, 40f)).At(Ui.Anchors.Bottom, new Vector2((i - 1) * 44f, 44f));
            view.stars[i].RaycastTarget = false;
        }
        view.bestTime = Ui.Label(button, "BestTime", "", 20f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(200f, 28f)).At(Ui.Anchors.Bottom, new Vector2(0f, 12f));
    }

    /// <summary>
    /// Being opaque, the screen also catches the pointer, so nothing behind it can be clicked while
    /// it is up.
    /// </summary>
    public static SceneObject LoadingScreen(SceneObject canvas)
    {
        var loading = Screen(canvas, "LoadingScreen", transparent: false);
        // Nothing to press or back out of while the level loads.
        MenuKit.Keys(loading, null);
        Ui.Label(loading, "Loading", "LOADING...", 56f, TextAnchor.MiddleCenter, UiArt.Accent, new Vector2(800f, 80f));
        Ui.Label(loading, "Hint", "Tip: turn into the car to cross the city fast.", 24f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(900f, 40f))
            .At(Ui.Anchors.Bottom, new Vector2(0f, 60f));
        return loading;
    }

    /// <summary>The settings dialog; returns its root and the control sensitivity slider.</summary>
    public static (SceneObject Root, Slider Sensitivity) SettingsDialog(SceneObject canvas, Menus_Script_Handler handler, MenuMusic menuMusic)
    {
        var (settingsRoot, settings) = MenuKit.Dialog(canvas, "SettingsPanel", "SETTINGS", new Vector2(640f, 460f));
        var close = MenuKit.MenuButton(settings, "CloseSettings", "CLOSE", new Vector2(220f, 58f), 26f, UiArt.Accent).At(Ui.Anchors.Bottom, new Vector2(0f, 24f));
        // CLOSE calls the same method as the main screen's SETTINGS button, so that method has to
        // work as a toggle.
        close.OnClick.AddCall(handler, nameof(Menus_Script_Handler.Settings));
        var panel = SettingsPanelBuilder.Build(settingsRoot, settings, close);
        // The music component was created with the scene's sound, before this dialog existed, so
        // it can receive its toggle only now.
        menuMusic.toggle = panel.Music;
        // CONTROLS opens over the settings and BACK returns to them.
        SettingsPanelBuilder.AttachControls(panel, canvas);
        // The slider is returned as well because the handler keeps it as its sensitivity field.
        return (settingsRoot, panel.Sensitivity);
    }

    /// <summary>
    /// The layout is MenuKit's; this supplies the sizes and the two handler methods. The second,
    /// rateUSButton, also opens the dialog from the main screen, so it must both show and hide it.
    /// </summary>
    public static SceneObject RateUsDialog(SceneObject canvas, Menus_Script_Handler handler) =>
        MenuKit.RateUsDialog(canvas, new Vector2(640f, 320f), 560f, 100f, handler, nameof(Menus_Script_Handler.OnRateUsMarket), nameof(Menus_Script_Handler.rateUSButton));

    /// <summary>
    /// Pressing EXIT on the main screen leads here, and only YES goes on to the handler's Yes. The
    /// dialog's root is kept by the handler as exitWindow.
    /// </summary>
    public static SceneObject ExitDialog(SceneObject canvas, Menus_Script_Handler handler)
    {
        var (exitRoot, exit) = MenuKit.Dialog(canvas, "ExitDialog", "QUIT THE GAME?", new Vector2(560f, 280f));
        Ui.Label(exit, "Note", "Your progress is saved.", 24f, TextAnchor.MiddleCenter, UiArt.Ink, new Vector2(500f, 40f)).At(Ui.Anchors.Top, new Vector2(0f, -96f));
        var yes = MenuKit.MenuButton(exit, "Yes", "YES", new Vector2(200f, 60f), 28f, UiArt.Danger).At(Ui.Anchors.Bottom, new Vector2(-115f, 36f));
        yes.OnClick.AddCall(handler, nameof(Menus_Script_Handler.Yes));
        var no = MenuKit.MenuButton(exit, "No", "NO", new Vector2(200f, 60f), 28f, null).At(Ui.Anchors.Bottom, new Vector2(115f, 36f));
        no.OnClick.AddCall(handler, nameof(Menus_Script_Handler.No));
        // Focus starts on NO: Enter pressed by habit keeps the game; YES is one arrow away, and the back key closes it.
        MenuKit.Keys(exitRoot, no, no, yes);
        return exitRoot;
    }

    /// <summary>
    /// Makes a panel that fills the canvas. A transparent one lets the showcase or the robot stage
    /// show through and ignores the pointer itself, leaving only its child controls to react. An
    /// opaque one is dark at 0.92 alpha and takes the pointer, shielding what lies behind.
    /// </summary>
    private static SceneObject Screen(SceneObject canvas, string name, bool transparent)
    {
        var panel = Ui.Panel(canvas, name, transparent ? Color.Clear : new Color(0.06f, 0.08f, 0.12f, 0.92f));
        panel.RectTransform.Stretch();
        panel.RaycastTarget = !transparent;
        return panel.SceneObject;
    }

}
