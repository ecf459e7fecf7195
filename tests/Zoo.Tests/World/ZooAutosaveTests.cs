/*
 * Counts saves through the save event while a simulated zoo runs, to pin down when progress
 * reaches the save. One test buys a tile, restarts without a closing save and expects the purchase
 * to be there. The other merges several requests into one save and then measures the timed ones.
 * Both need the counter attached at the right moment, because saves made before CountSaves are not
 * counted.
 */
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.World;

public sealed class ZooAutosaveTests : WorldTest
{
    private int _saves;

    private void CountSaves() => SaveDataFacade._pOnSave += () => _saves++;

    [Fact]
    public void Start_up_replays_do_not_save_but_a_bought_tile_does_and_survives_a_crash()
    {
        SaveDataFacade.SetBool("t_00_iul", true);
        SaveDataFacade.Save();
        CountSaves();
        AddTile(0f, 0f, cost: 10);
        TileParts tile = AddTile(15f, 0f, cost: 3);
        AddManager(startCoins: 10);
        StartZoo();
        Host.Step();
        Assert.Equal(0, _saves);

        Host.StepSeconds(0.5f);
        for (int i = 0; i < 3; i++)
        {
            // Three purchases pay off the cost of 3, so the 10 start coins leave 7 after the
            // restart.
            tile._tile.Purchase();
            Host.StepSeconds(0.3f);
        }
        Assert.True(tile._tile._pIsUnlocked);
        Assert.Equal(1, _saves);

        // No save at close: the process just ends.
        Restart();
        AddTile(0f, 0f, cost: 10);
        tile = AddTile(15f, 0f, cost: 3);
        AddManager(startCoins: 10);
        StartZoo();
        Assert.True(tile._tile._pIsUnlocked);
        Assert.Equal(7, GameManager._pCoins);
    }

    [Fact]
    public void Upgrades_and_requests_save_once_per_frame_and_play_saves_every_half_minute()
    {
        Pen pen = AddPen(AddTile(0f, 0f), 1, 1);
        AddManager();
        ZooAutosave.RequestSave();
        StartZoo();
        Host.Step();
        CountSaves();
        Assert.Equal(0, _saves);

        pen.Upgrade();
        ZooAutosave.RequestSave();
        ZooAutosave.RequestSave();
        Host.Step();
        Assert.Equal(1, _saves);
        Assert.False(ZooAutosave._pIsSaveRequested);

        // The interval runs from the last save: one second short of it gives nothing, and 1.1
        // seconds more passes it by 0.1.
        Host.StepSeconds(ZooAutosave.DEFAULT_INTERVAL - 1f);
        Assert.Equal(1, _saves);
        Host.StepSeconds(1.1f);
        Assert.Equal(2, _saves);
        Host.StepSeconds(ZooAutosave.DEFAULT_INTERVAL);
        Assert.Equal(3, _saves);
    }
}
