using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>
/// A zoo at the end of the game, for measuring it: every tile bought, every animal in its pen, every
/// cleaner hired, and a crowd of visitors arriving a wave at a time. Written into the save store before
/// the zoo is built, so the zoo loads it the way it loads any saved game.
/// </summary>
public static class ZooFullState
{
    public const string LOG_TAG = "[ZooFullState] ";

    /// <summary>Visitors a full zoo lets in at once (one wave).</summary>
    public const int CROWD = 60;

    /// <summary>Seconds between the crowd's waves: about a visit, so the zoo stays near <see cref="CROWD"/> visitors.</summary>
    public const float CROWD_INTERVAL = 45f;

    /// <summary>Coins of a full zoo, so it is not short of money wherever it is sent.</summary>
    public const int COINS = 100_000;

    /// <summary>Whether the save store holds a game already (the zoo manager saves the balance on every save).</summary>
    public static bool HasSavedGame() => SaveDataFacade.HasKey(GlobalDefines.SK_COINS);

    /// <summary>
    /// Writes the full zoo of <paramref name="layout"/> into the save store, unless it holds a game already:
    /// a saved game is the player's and is never overwritten. True when it wrote.
    /// </summary>
    public static bool SeedIfNewGame(ZooLayout layout)
    {
        if (HasSavedGame())
        {
            Log.Info(LOG_TAG + "A saved game exists; it is kept as it is");
            return false;
        }
        Seed(layout);
        return true;
    }

    /// <summary>Writes every tile unlocked and paid, every animal unlocked, every cleaner hired and the full zoo's coins.</summary>
    public static void Seed(ZooLayout layout)
    {
        foreach (TileEntry tile in layout._pTiles)
        {
            string key = ZooTable.TileSaveKey(tile);
            SaveDataFacade.SetBool(key + ZooTable.TILE_UNLOCKED_SUFFIX, true);
            SaveDataFacade.SetInt(key + ZooTable.TILE_COST_SUFFIX, 0);
        }
        int animals = 0;
        foreach (PenEntry pen in layout._pPens)
        {
            foreach (AnimalEntry animal in pen._pAnimals)
            {
                SaveDataFacade.SetBool(ZooTable.AnimalSaveKey(layout, pen, animal), true);
                animals++;
            }
        }
        foreach (CleanerEntry cleaner in layout._pCleaners) SaveDataFacade.SetBool(ZooTable.CleanerSaveKey(cleaner), true);
        SaveDataFacade.SetInt(GlobalDefines.SK_COINS, COINS);
        Log.Info(LOG_TAG + "Seeded " + layout._pTiles.Length + " tiles, " + animals + " animals and " + layout._pCleaners.Length + " cleaners");
    }

    /// <summary><paramref name="layout"/> with the full zoo's crowd: waves of <see cref="CROWD"/> visitors and a pool that holds one.</summary>
    public static ZooLayout WithCrowd(ZooLayout layout, int crowd = CROWD, float interval = CROWD_INTERVAL) =>
        layout with
        {
            _pVisitors = layout._pVisitors with
            {
                _pNumVisitors = crowd,
                _pInterval = interval,
                _pPoolSize = Math.Max(layout._pVisitors._pPoolSize, crowd + (crowd / 4)),
            },
        };
}
