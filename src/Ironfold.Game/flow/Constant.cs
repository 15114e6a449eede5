using Ironfold.Engine.Core;

/// <summary>
/// The sound and music switches as stored, the level objective texts, and the names of the stored
/// keys. A static class: it reads the store of the world running on this thread.
/// </summary>
public static class Constant
{
    public const string ObjectiveLvl1 = "Become Robot Hero and Destroy Other Robot Aliens";
    public const string ObjectiveLvl2 = "Tranform Into Dragon, and Save Your city from other robots";
    public const string ObjectiveLvl3 = "Fly and Destroy your Enemies";
    public const string ObjectiveLvl4 = "Become Robot Hero and Destroy Other Robot Aliens";
    public const string ObjectiveLvl5 = "Tranform Into Dragon, and Save Your city from other robots";
    public const string ObjectiveLvl6 = "Tranform Into Robot and Save your City from Robots.";
    public const string ObjectiveLvl7 = "Go and Find your targets and destroy them";
    public const string ObjectiveLvl8 = "Tranform Into Robot and Save your City from Robots.";
    public const string ObjectiveLvl9 = "Fly and Destroy your Enemies";
    public const string ObjectiveLvl10 = "Tranform Into Robot and Save your City from Robots.";

    // Stored keys; each reader passes its own default.
    public const string SelectedLevelKey = "Selected_level";
    public const string UnlockLevelKey = "unlockLevel";
    public const string LevelPageKey = "lvlIndx";
    public const string SensitivityKey = "Sensitivity";
    public const string SelectedRobotKey = "SelectedRobot";
    public const string PurchasedKeyPrefix = "Purchased";
    public const string EarnedCoinsKey = "EarnedCoins";
    public const string RatedKey = "Rated";
    public const string SoundStatusKey = "SoundStatus";
    public const string MusicStatusKey = "MusicStatus";
    public const string TotalEnemiesKilledKey = "TotalEnemiesKilled";
    public const string RotationSpeedKey = "RotationSpeed";
    /// <summary>0 EASY, 1 NORMAL (the default), 2 HARD; read it through <see cref="DifficultySetting"/>.</summary>
    public const string DifficultyKey = "Difficulty";

    /// <summary>True when the sound switch is off ("SoundStatus" holds 1).</summary>
    public static bool GetSoundStatus() => World.Current?.Store.GetInt(SoundStatusKey, 0) == 1;

    /// <summary>True when the music switch is off ("MusicStatus" holds 1).</summary>
    public static bool GetMusicStatus() => World.Current?.Store.GetInt(MusicStatusKey, 0) == 1;

    /// <summary>The objective of level 1 to 10; null for any other level.</summary>
    public static string? ObjectiveOf(int level) => level switch
    {
        1 => ObjectiveLvl1,
        2 => ObjectiveLvl2,
        3 => ObjectiveLvl3,
        4 => ObjectiveLvl4,
        5 => ObjectiveLvl5,
        6 => ObjectiveLvl6,
        7 => ObjectiveLvl7,
        8 => ObjectiveLvl8,
        9 => ObjectiveLvl9,
        10 => ObjectiveLvl10,
        _ => null,
    };

    /// <summary>The ownership key of a robot: "Purchased" and the index in decimal digits.</summary>
    public static string PurchasedKey(int robot) => PurchasedKeyPrefix + robot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
