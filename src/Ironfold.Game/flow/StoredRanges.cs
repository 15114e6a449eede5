using Ironfold.Engine.Platform;

/// <summary>
/// The values each stored key may hold. A hand-edited or damaged file can hold "unlockLevel" -3 or
/// -100 coins; read through these ranges it shows level 1 and no coins instead, and says so once.
/// </summary>
public static class StoredRanges
{
    /// <summary>One past the last level: what completing level 12 stores as the unlocked level.</summary>
    private const int PastLastLevel = LevelDesign.Count + 1;

    public static void Apply(KeyValueStore store)
    {
        store.SetRange(Constant.SelectedLevelKey, 1, PastLastLevel);
        store.SetRange(Constant.UnlockLevelKey, 1, PastLastLevel);
        store.SetRange(Constant.LevelPageKey, 0, MainMenuScene.LevelPages - 1);
        // Settings: a value outside the range reads as the reader's default, as a stranger would.
        store.SetChoiceRange(Constant.SensitivityKey, 1f, 10f);
        GameSettings.DeclareRanges(store);
        store.SetRange(Constant.SelectedRobotKey, 0, SkinCatalog.Count - 1);
        store.SetRange(Constant.EarnedCoinsKey, 0, int.MaxValue);
        store.SetRange(Constant.TotalEnemiesKilledKey, 0, int.MaxValue);
        foreach (string yesNo in new[] { Constant.RatedKey, Constant.SoundStatusKey, Constant.MusicStatusKey })
            store.SetRange(yesNo, 0, 1);
        // A difficulty the game does not know reads as NORMAL, not as the nearest end.
        store.SetChoiceRange(Constant.DifficultyKey, (int)Difficulty.Easy, (int)Difficulty.Hard);
        store.SetRange(FrameRateCapSetting.StoreKey, -1, 1000);
        // The window's own keys (the window backend keeps them): a size no smaller than the smallest window.
        store.SetRange("WindowWidth", 320, 16384);
        store.SetRange("WindowHeight", 180, 16384);
        store.SetRange("WindowFullscreen", 0, 1);
        LevelRecords.DeclareRanges(store, GamePlayHud.LastLevel);
        store.SetRange(EndingController.SeenKey, 0, 1);
        for (int robot = 0; robot < SkinCatalog.Count; robot++) store.SetRange(Constant.PurchasedKey(robot), 0, 1);
    }
}
