using System.Diagnostics;
using System.Numerics;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Scenario;

/// <summary>
/// The real game, headless in a process of its own, killed with SIGKILL while it plays: what it had
/// saved is on disk whole, and the next run starts from it. The game saves on its own (after every
/// unlock and every half minute of play, which the autosave's own tests time), so a tile it bought is
/// on disk while it still runs, and a kill loses none of it. The headless clock is unthrottled: the game
/// plays far faster than real time, so the kill cannot be placed at a given second of play.
/// </summary>
public sealed class ZooKillTests : ZooScenarioTest
{
    private const int SEEDED_COINS = 500;

    /// <summary>More frames than the test lets it run: the game is killed long before it would end (and save) by itself.</summary>
    private const int GAME_FRAMES = 1_000_000;

    /// <summary>Real time the game plays on after its save is seen on disk: hundreds of frames, its headless clock being unthrottled.</summary>
    private const int PLAY_ON_MILLISECONDS = 100;

    // On the start plaza, 2.5 units short of FTUE_TILE_1 and facing it (a keeper starts facing north).
    private static readonly Vector3 SEEDED_KEEPER = new(0f, 0f, -25f);

    public ZooKillTests()
        : base("tilezoo-kill-")
    {
    }

    [Fact]
    public void A_game_killed_after_buying_a_tile_keeps_the_tile_and_its_price_paid_and_starts_again_from_there()
    {
        TileEntry ftue = ZooTable.FindTile(ZooTable.Create(), ZooTable.FTUE_TILE_1)!;
        string unlockedKey = ZooTable.TileSaveKey(ftue) + ZooTable.TILE_UNLOCKED_SUFFIX;
        string costKey = ZooTable.TileSaveKey(ftue) + ZooTable.TILE_COST_SUFFIX;

        // A new game whose keeper was left facing the first tile with coins to spare: it buys on its own.
        SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, SEEDED_KEEPER.X);
        SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, SEEDED_KEEPER.Y);
        SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, SEEDED_KEEPER.Z);
        SaveDataFacade.SetInt(GlobalDefines.SK_COINS, SEEDED_COINS);
        SaveDataFacade.Save();
        // Lets go of the store, so the game owns it.
        NewRun();

        ProcessStartInfo start = AppProcess.StartInfo();
        foreach (string a in new[] { "--headless", "--frames", GAME_FRAMES.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Folder }) start.ArgumentList.Add(a);
        using Process game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            // Only once the game owns its store may this process look at it, or the game would be the one left read-only.
            while (!output.Any(l => l.Contains("[Launcher] Scene 'Zoo' ready", StringComparison.Ordinal)))
            {
                Assert.False(game.HasExited, "the game ended by itself (exit " + (game.HasExited ? game.ExitCode : 0) + "):\n" + string.Join("\n", output));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the zoo never got up:\n" + string.Join("\n", output));
                Thread.Sleep(20);
            }
            // Watched the way a second game process sees it: a read-only look at what is committed.
            while (!SavedOnDisk(game, unlockedKey, output))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the bought tile never reached the disk:\n" + string.Join("\n", output));
                Thread.Sleep(20);
            }
            // The tile on disk is the keeper's own purchase: nothing else was seeded. Play on, then kill mid-frame.
            Thread.Sleep(PLAY_ON_MILLISECONDS);
            Assert.False(game.HasExited, "the game ended by itself before the kill:\n" + string.Join("\n", output));
            game.Kill();
            Assert.True(game.WaitForExit(10_000), "the game did not die");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 137, "the game was not killed but ended with " + game.ExitCode + ":\n" + string.Join("\n", output));

        // The next run: the store opens clean and the zoo is the one the game had saved.
        NewRun();
        StartZoo();
        Tile bought = TileById(ZooTable.FTUE_TILE_1);
        Assert.True(bought._pIsUnlocked, DescribeZoo());
        Assert.Equal(0, bought._pCurrentCost);
        Assert.Equal(SEEDED_COINS - ftue._pCost, GameManager._pCoins);
        Assert.InRange(Vector2.Distance(new Vector2(KeeperPosition.X, KeeperPosition.Z), new Vector2(SEEDED_KEEPER.X, SEEDED_KEEPER.Z)), 0f, 0.01f);
        Assert.True(TileAt(0, 0)._pIsUnlocked && TileAt(-15, -15)._pIsUnlocked, "the tiles that follow FTUE_TILE_1 are locked again");
        Assert.Empty(Directory.GetFiles(Folder, DevicePreferences.FILE_NAME + DevicePreferences.SET_ASIDE_INFIX + "*"));
        Assert.True(SaveDataFacade.GetBool(unlockedKey, false));
        Assert.Equal(0, SaveDataFacade.GetInt(costKey, -1));
    }

    /// <summary>Whether the store the running game owns has committed <paramref name="key"/> as set (a bool is stored as 1).</summary>
    private bool SavedOnDisk(Process game, string key, IEnumerable<string> output)
    {
        using var store = new DevicePreferences(Folder);
        if (!store._pIsReadOnly)
        {
            // Only a game that has let go of its store leaves it to this process.
            game.WaitForExit(5_000);
            Assert.Fail(game.HasExited
                ? "the game ended before the tile it bought was seen on disk:\n" + string.Join("\n", output)
                : "the test took the store of the running game");
        }
        return store.GetInt(key, 0) != 0;
    }
}
