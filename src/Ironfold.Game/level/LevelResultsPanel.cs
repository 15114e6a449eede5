using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// The results of a won run inside the level-complete dialog: the time against the par, the kills,
/// the accuracy, the hit points lost, the coins earned, the stars, and "NEW BEST" where the run beat
/// the level's record. Filled from the level flow's run figures each time the dialog opens.
/// </summary>
public class LevelResultsPanel : Behaviour
{
    public const string NewBestText = "NEW BEST";

    public GamePlayHud? hud;
    public Label? time;
    public Label? kills;
    public Label? accuracy;
    public Label? hitPoints;
    public Label? coins;
    public Image[] stars = [];
    public SceneObject? newBest;

    public static readonly Color StarEarned = UiArt.Gold;
    public static readonly Color StarMissed = new(1f, 1f, 1f, 0.16f);

    protected override void OnEnable() => Fill();

    /// <summary>A par time as minutes and whole seconds: "1:55".</summary>
    public static string FormatPar(float seconds)
    {
        int whole = (int)MathF.Ceiling(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    /// <summary>Writes the run's figures into the panel.</summary>
    public void Fill()
    {
        if (hud is null) return;
        var run = hud.Run;
        var record = hud.Record;
        float par = LevelDesign.For(hud.selectedLevel)?.Par ?? 0f;
        var c = CultureInfo.InvariantCulture;
        if (time is not null)
            time.Text = par > 0f ? $"{LevelRecords.FormatTime(run.Seconds)}  (par {FormatPar(par)})" : LevelRecords.FormatTime(run.Seconds);
        if (kills is not null) kills.Text = run.Kills.ToString(c);
        if (accuracy is not null) accuracy.Text = run.ShotsFired > 0 ? $"{MathF.Round(run.Accuracy * 100f).ToString(c)}%  ({run.Hits.ToString(c)}/{run.ShotsFired.ToString(c)})" : "—";
        if (hitPoints is not null) hitPoints.Text = run.HitPointsLost.ToString(c);
        if (coins is not null) coins.Text = "+" + run.CoinsEarned.ToString(c);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } star) star.Color = i < record.Stars ? StarEarned : StarMissed;
        newBest?.SetActive(record.NewBest);
    }
}
