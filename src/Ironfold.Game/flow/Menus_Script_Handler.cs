using System.Collections;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

/// <summary>
/// Drives the main menu's screens: main menu, robot selection, level selection with three pages of
/// level buttons, loading, settings, rate-us and exit dialogs; stores the chosen level and loads the
/// cut scene (levels 1 and 2) or the level scene after a one-second loading wait.
/// </summary>
public class Menus_Script_Handler : Behaviour
{
    public SceneObject? loadingScreenObject;
    public SceneObject? main_menu_screen;
    public SceneObject? ch_Selection;
    public SceneObject? level_selection;
    public SceneObject? SettingsPanel;
    public SceneObject? exitWindow;
    public SceneObject? RateUSDialog;
    public SceneObject[] level = [];
    public SceneObject[] levelLocked = [];
    public SceneObject[] selectedLevel = [];

    /// <summary>The marks of the levels completed: every level below the highest unlocked one.</summary>
    public SceneObject[] completedLevel = [];
    public SceneObject[] lvlPnls = [];
    public int playerPrefUnlockValue;
    public bool inLevelSelection;
    private SceneObject? SoundManager;
    public Slider? sensitivity;

    /// <summary>The main screen's game strip and promotion pop-up, shown exactly while the main screen is up.</summary>
    public jsonParsing? jp;
    public ChartboostManager? cb;

    /// <summary>The maker's page in the application store, opened by "more games".</summary>
    public string developerPage = DefaultDeveloperPage;

    public const string DefaultDeveloperPage = "market://search?q=pub:Volarix";

    protected override void Awake() => Time.TimeScale = 1f;

    protected override void Start()
    {
        ShowFeed();
        SoundManager = World!.FindWithTag("Sound");
        sensitivity?.SetValueWithoutNotify(Store.GetFloat(Constant.SensitivityKey, 3f));
        foreach (var mark in selectedLevel) mark?.SetActive(false);
        foreach (var page in lvlPnls) page?.SetActive(false);
        if (lvlPnls.Length > 0) lvlPnls[0]?.SetActive(true);
        Store.SetInt(Constant.LevelPageKey, 0);
    }

    protected override void Update()
    {
        if (!InputSystem.Of(World!).BackPressed) return;
        // On a desktop the back key steps back out of what is shown: a dialog closes, the robot and
        // level selections go back to the main screen, and the main screen asks before quitting.
        // It never quits at once.
        if (UiSystem.Of(World!).ActiveScope is { } shown)
        {
            shown.CancelButton?.Click();
            return;
        }
        if (inLevelSelection) backButton();
    }

    public void playButton()
    {
        Click();
        HideFeed();
        main_menu_screen?.SetActive(false);
        ch_Selection?.SetActive(true);
    }

    public void Select()
    {
        Click();
        ch_Selection?.SetActive(false);
        level_selection?.SetActive(true);
        inLevelSelection = true;
        level_selection_initaliztion();
    }

    public void level_selection_initaliztion()
    {
        Time.TimeScale = 1f;
        levelCheck();
    }

    public void backButton()
    {
        Click();
        ShowFeed();
        main_menu_screen?.SetActive(true);
        ch_Selection?.SetActive(false);
    }

    public void levelCheck()
    {
        playerPrefUnlockValue = Store.GetInt(Constant.UnlockLevelKey, 1);
        for (int i = 0; i < playerPrefUnlockValue && i < level.Length; i++)
        {
            if (i < levelLocked.Length) levelLocked[i]?.SetActive(false);
            var button = level[i]?.GetComponent<Button>();
            if (button is not null) button.Interactable = true;
        }
        for (int i = 0; i < completedLevel.Length; i++) completedLevel[i]?.SetActive(i + 1 < playerPrefUnlockValue);
    }

    public void selectLvlPnl(int indx)
    {
        int n = Store.GetInt(Constant.LevelPageKey, 0) + indx;
        if (n == MainMenuScene.LevelPages) n = 0;
        else if (n < 0) n = MainMenuScene.LevelPages - 1;
        Store.SetInt(Constant.LevelPageKey, n);
        for (int i = 0; i < lvlPnls.Length; i++) lvlPnls[i]?.SetActive(i == n);
    }

    public void PlayLevel(int levelNumber)
    {
        Click();
        Store.SetInt(Constant.SelectedLevelKey, levelNumber);
        for (int i = 0; i < selectedLevel.Length; i++) selectedLevel[i]?.SetActive(i + 1 == levelNumber);
    }

    public void OnNextClick()
    {
        // With no level ever chosen, the level scene's readers disagree on the default (its content
        // reads level 1, its starting form level 0, the helicopter): a first GO plays level 1 as chosen.
        if (!Store.HasKey(Constant.SelectedLevelKey)) Store.SetInt(Constant.SelectedLevelKey, 1);
        loadingScreenObject?.SetActive(true);
        StartCoroutine(LoadAfterWait());
    }

    private IEnumerator LoadAfterWait()
    {
        yield return Wait(1f);
        int selected = Store.GetInt(Constant.SelectedLevelKey, 0);
        World!.LoadScene(selected is 1 or 2 ? "cutScene01" : "GamePlay");
    }

    public void Settings()
    {
        // Stored before the panel shows, which fills its rows from the store.
        if (sensitivity is not null) Store.SetFloat(Constant.SensitivityKey, sensitivity.Value);
        SettingsPanel?.SetActive(!SettingsPanel.ActiveSelf);
    }

    public void rateUSButton()
    {
        Click();
        RateUSDialog?.SetActive(!RateUSDialog.ActiveSelf);
    }

    public void OnRateUsMarket()
    {
        Click();
        // The dialog has done its work once the player chose to rate, whether or not the page opened.
        RateUSDialog?.SetActive(false);
        StoreLinks.Open(World!, StoreLinks.RatePage(World!));
    }

    public void Exit()
    {
        exitWindow?.SetActive(true);
        HideFeed();
    }

    public void Yes() => Application.Of(World!).Quit();

    public void No()
    {
        exitWindow?.SetActive(false);
        ShowFeed();
    }

    public void MoreAppsClick()
    {
        Click();
        StoreLinks.Open(World!, developerPage);
    }

    private void ShowFeed()
    {
        if (jp is not null) jp.ifnotinMenu = true;
        if (cb is not null) cb.ifnotinMenu = true;
        jp?.showIcons();
        cb?.showchartBoost();
    }

    // The pop-up is not told: it stays until its own buttons close it.
    private void HideFeed()
    {
        if (jp is not null) jp.ifnotinMenu = false;
        if (cb is not null) cb.ifnotinMenu = false;
        jp?.HideIcons();
    }

    private KeyValueStore Store => World!.Store;

    private void Click() => SoundManager?.GetComponent<SoundManager>()?.PlaySound(0);
}
