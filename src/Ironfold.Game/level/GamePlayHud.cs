using System.Collections;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

/// <summary>
/// Frames one level run: reads the level number, shows its objective, starts the level music, owns
/// the pause, settings, complete, fail and rate-us dialogs, and pays and unlocks on completion.
/// </summary>
[ExecutionOrder(-100)]
public class GamePlayHud : Behaviour
{
    public SceneObject? JoyStick;
    public SceneObject? PauseDialog;
    public SceneObject? LevelComplete;
    public SceneObject? LevelFail;
    public SceneObject? rateUs;
    public SceneObject? settingsPanel;
    public SceneObject? Objectivedialog;
    public Label? Objective;
    private SceneObject? SoundManager;
    public SceneObject? GameplayMusic;
    public int selectedLevel;
    public Slider? sensitivitySlider;

    /// <summary>The Next button of the complete dialog; hidden on the last level, where no level follows.</summary>
    public SceneObject? nextButton;

    /// <summary>The last level the game has; Next offers nothing after it.</summary>
    public const int LastLevel = LevelDesign.Count;

    [NonSerialized] private bool won;
    [NonSerialized] private bool resultDeclared;
    [NonSerialized] private bool completeAfterOffer;
    [NonSerialized] private Func<bool>? playGate;

    /// <summary>
    /// True while the player's machine may take input: no dialog of the level is shown and the level
    /// is neither won nor lost. Keys and pad would otherwise walk the robot behind a dialog.
    /// </summary>
    public bool AcceptsPlayInput =>
        !resultDeclared && !Shown(PauseDialog) && !Shown(settingsPanel) && !Shown(Objectivedialog) &&
        !Shown(LevelComplete) && !Shown(LevelFail) && !Shown(rateUs);

    /// <summary>True once the level was declared won or lost; it stays so until the next level starts.</summary>
    public bool ResultDeclared => resultDeclared;

    /// <summary>True once the level was declared won.</summary>
    public bool Won => won;

    protected override void Awake()
    {
        selectedLevel = Store.GetInt(Constant.SelectedLevelKey, 1);
        Time.TimeScale = 1f;
        Run.Begin(selectedLevel, Time.TimeAsDouble);
        ShowObjective();
        var grace = SceneObject.AddComponent<StartGrace>();
        grace.Hud = this;
        if (LevelBanner.GoalOf(selectedLevel) is { } goal && Constant.ObjectiveOf(selectedLevel) is null)
        {
            grace.Banner = SceneObject.AddComponent<LevelBanner>();
            grace.Banner.Title = "LEVEL " + selectedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
            grace.Banner.Goal = goal;
        }
        SceneObject.AddComponent<CityBoundary>();
        var feedback = SceneObject.AddComponent<HitFeedback>();
        feedback.Art = WeaponArt.Of(World!);
        feedback.Voice = SceneObject.AddComponent<AudioSource>();
        InputSystem.Of(World!).PlayGate = playGate ??= () => AcceptsPlayInput;
    }

    protected override void OnDestroy()
    {
        var input = World?.GetSystem<InputSystem>();
        if (input is not null && ReferenceEquals(input.PlayGate, playGate)) input.PlayGate = null;
    }

    /// <summary>What this run's win did to the level's record; empty until the level is won.</summary>
    public RecordResult Record { get; private set; }

    /// <summary>The figures of this level run: begun at the level's start, ended at its result.</summary>
    public LevelRunStats Run => LevelRunStats.Of(World!);

    protected override void Update() => Run.Tick(Time.TimeAsDouble);

    private static bool Shown(SceneObject? dialog) => dialog is not null && dialog.ActiveInHierarchy;

    protected override void Start()
    {
        SoundManager = World!.FindWithTag("Sound");
        var music = GameplayMusic?.GetComponent<AudioSource>();
        if (music is null) return;
        if (Constant.GetMusicStatus()) music.Stop();
        else music.Play();
    }

    public void ShowObjective()
    {
        string? text = Constant.ObjectiveOf(selectedLevel);
        if (text is null) return;
        Objectivedialog?.SetActive(true);
        if (Objective is not null) Objective.Text = text;
    }

    /// <summary>The line under the fail dialog's text saying why the level was lost; empty until it is.</summary>
    public Label? failReason;

    /// <summary>Why the level was lost, once it was: one of the <see cref="FailReasons"/> texts, or null.</summary>
    public string? FailReason { get; private set; }

    public void ShowLevelCompleteDialog()
    {
        // One result per level run: re-entering a finish, or a second finish, must not pay again, and
        // a level already lost is not won afterwards.
        if (resultDeclared)
        {
            Log.Info(won ? "Level already won; no second reward" : "Level already lost; no win after it");
            return;
        }
        won = true;
        resultDeclared = true;
        var earnings = GetComponent<Earnings>();
        if (earnings is not null)
        {
            earnings.earnedCoins += 100;
            Run.SetCoinsEarned(earnings.EarnedThisRun);
        }
        Run.End(won: true, Time.TimeAsDouble);
        Log.Info(Run.ResultLine!);
        Record = LevelRecords.Keep(Store, selectedLevel, Run, LevelDesign.For(selectedLevel)?.Par ?? 0f);
        StartCoroutine(Completion());
    }

    private IEnumerator Completion()
    {
        yield return Wait(2f);
        Play(1);
        // No level follows the last one: its complete dialog offers replay and home only.
        nextButton?.SetActive(selectedLevel < LastLevel);
        var offers = SessionOffers.Of(World!);
        if (rateUs is not null && selectedLevel >= 2 && Store.GetInt(Constant.RatedKey, 0) == 0 && !offers.RateUsOffered)
        {
            // Once per start of the game, and before the complete dialog rather than over it: the
            // dialog comes when the offer is answered.
            offers.RateUsOffered = true;
            Log.Debug("openning rate us...");
            completeAfterOffer = true;
            rateUs.SetActive(true);
        }
        else LevelComplete?.SetActive(true);
        int played = Store.GetInt(Constant.SelectedLevelKey, 1);
        int unlocked = Store.GetInt(Constant.UnlockLevelKey, 1);
        if (played == unlocked)
        {
            Store.SetInt(Constant.UnlockLevelKey, unlocked + 1);
            // Progress is flushed at once, so a crash after a win never loses the unlock.
            Store.Flush();
        }
    }

    public void ShowFailedDialog() => ShowFailedDialog(null);

    /// <summary>
    /// Declares the level lost, unless it already has a result: a barrier touched after a win, or the
    /// machine's wreck falling onto one, does not fail it again. <paramref name="reason"/> is shown
    /// under the dialog's text.
    /// </summary>
    public void ShowFailedDialog(string? reason)
    {
        if (resultDeclared) return;
        resultDeclared = true;
        FailReason = reason;
        if (failReason is not null)
        {
            failReason.Text = reason ?? "";
            failReason.SceneObject.SetActive(reason is not null);
        }
        Log.Info("Level " + selectedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) + " lost" + (reason is null ? "" : ": " + reason));
        Run.End(won: false, Time.TimeAsDouble);
        Log.Info(Run.ResultLine!);
        StartCoroutine(Failure());
    }

    private IEnumerator Failure()
    {
        yield return Wait(1f);
        Play(2);
        LevelFail?.SetActive(true);
    }

    public void CloseObjectiveDialog()
    {
        Play(0);
        Time.TimeScale = 1f;
        Objectivedialog?.SetActive(false);
    }

    public void OnPausePressed()
    {
        Play(0);
        Time.TimeScale = 0.0001f;
        PauseDialog?.SetActive(true);
    }

    public void OnResumePressed()
    {
        Play(0);
        Time.TimeScale = 1f;
        PauseDialog?.SetActive(false);
    }

    public void OnRestartPressed()
    {
        Play(0);
        Time.TimeScale = 1f;
        PauseDialog?.SetActive(false);
        World!.LoadScene("GamePlay");
    }

    public void OnHomePressed()
    {
        Time.TimeScale = 1f;
        PauseDialog?.SetActive(false);
        World!.LoadScene(PlaysEnding ? EndingScene.Name : "MainMenu");
    }

    /// <summary>True when Home goes to the ending first: the last level was just won and the ending has not been shown yet.</summary>
    public bool PlaysEnding => won && selectedLevel >= LastLevel && Store.GetInt(EndingController.SeenKey, 0) == 0;

    public void OnNextPressed()
    {
        Play(0);
        Store.SetInt(Constant.SelectedLevelKey, Store.GetInt(Constant.SelectedLevelKey, 1) + 1);
        int next = Store.GetInt(Constant.SelectedLevelKey, 0);
        World!.LoadScene(next == 2 ? "cutScene01" : "GamePlay");
    }

    public void OnBackPressed() => Play(0);

    public void OnSettingsPressed()
    {
        sensitivitySlider?.SetValueWithoutNotify(Store.GetFloat(Constant.SensitivityKey, 3f));
        Time.TimeScale = 0.0001f;
        settingsPanel?.SetActive(true);
    }

    public void OncloseSettings()
    {
        Time.TimeScale = 1f;
        if (sensitivitySlider is not null) Store.SetFloat(Constant.SensitivityKey, sensitivitySlider.Value);
        settingsPanel?.SetActive(false);
    }

    public void RateUs()
    {
        Store.SetInt(Constant.RatedKey, 1);
        Play(0);
        CloseOffer();
        StoreLinks.Open(World!, StoreLinks.RatePage(World!));
    }

    public void RateUsLater()
    {
        Store.SetInt(Constant.RatedKey, 0);
        Play(0);
        CloseOffer();
    }

    private void CloseOffer()
    {
        rateUs?.SetActive(false);
        if (!completeAfterOffer) return;
        completeAfterOffer = false;
        LevelComplete?.SetActive(true);
    }

    private KeyValueStore Store => World!.Store;

    private void Play(int effect) => SoundManager?.GetComponent<SoundManager>()?.PlaySound(effect);
}
