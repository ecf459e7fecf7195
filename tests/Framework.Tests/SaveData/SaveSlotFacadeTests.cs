/*
 * Checks save slots, where the facade forwards reads and writes to the group of the current slot
 * and keeps a list of used slot numbers in the device preferences. Watch records saves, loads and
 * slot changes in one journal, so the tests can compare their order. With slot -1 there is no
 * group, so getters return their default and setters store nothing.
 */
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.SaveData;

public sealed class SaveSlotFacadeTests : SaveDataTest
{
    private readonly List<string> _journal = new();

    private void Watch()
    {
        SaveDataFacade._pOnSave += () => _journal.Add("save");
        SaveDataFacade._pOnLoaded += () => _journal.Add("load");
        // Reads the slot while the event is running, so "changed 0" also proves that the new
        // number is set before subscribers are told.
        SaveSlotFacade._OnCurrentSlotChanged += () => _journal.Add("changed " + SaveSlotFacade._pCurrentSlot);
    }

    [Fact]
    public void WithoutACurrentSlotNothingIsStored()
    {
        Assert.Equal(-1, SaveSlotFacade._pCurrentSlot);
        Assert.Null(SaveSlotFacade._pCurrSlotData);
        Assert.Equal(5, SaveSlotFacade.GetInt("k", 5));
        SaveSlotFacade.SetInt("k", 1);
        Assert.False(SaveSlotFacade.HasKey("k"));
        Assert.Empty(SaveSlotFacade._pSlotIdxList);
    }

    [Fact]
    public void ChoosingASlotSavesSwitchesLoadsAndTellsAndItsDataStaysApart()
    {
        Watch();
        SaveSlotFacade.SetCurrentSlot(0);
        Assert.Equal(new[] { "save", "load", "changed 0" }, _journal);
        // Choosing a slot does not list it; the first SetInt below does, after which the stored
        // list is "0".
        Assert.False(SaveSlotFacade.HasSlotData(0));
        SaveSlotFacade.SetInt("k", 10);
        Assert.Equal("0", DevicePreferences._pInstance.GetString(SaveSlotFacade.SLOT_LIST_KEY));
        // Slot values share the device preferences with everything else and are kept apart by the
        // prefix slot0_.
        Assert.Equal(10, DevicePreferences._pInstance.GetInt("slot0_k"));

        SaveSlotFacade.SetCurrentSlot(2);
        Assert.Equal(0, SaveSlotFacade.GetInt("k", 0));
        SaveSlotFacade.SetInt("k", 20);
        Assert.Equal(new[] { 0, 2 }, SaveSlotFacade._pSlotIdxList);

        _journal.Clear();
        SaveSlotFacade.SetCurrentSlot(-1);
        // Leaving for -1 still saves the old slot, but with no new slot there is nothing to load.
        Assert.Equal(new[] { "save", "changed -1" }, _journal);

        _journal.Clear();
        LogCapture.Clear();
        SaveSlotFacade.SetCurrentSlot(-1);
        // Choosing the slot that is already current does no saving and raises no event; only the
        // log line is written.
        Assert.Empty(_journal);
        Assert.Equal(new[] { "[SaveSlotFacade] SetCurrentSlot: -1" }, LogCapture._pEntries.Select(e => e.Message));

        // The index and the list were flushed when they changed; the slot values by the saves.
        Restart();
        Assert.Equal(-1, SaveSlotFacade._pCurrentSlot);
        Assert.True(SaveSlotFacade.HasSlotData(2));
        SaveSlotFacade.SetCurrentSlot(2);
        Assert.Equal(20, SaveSlotFacade.GetInt("k", 0));
        SaveSlotFacade.SetCurrentSlot(0);
        Assert.Equal(10, SaveSlotFacade.GetInt("k", 0));
    }

    [Fact]
    public void BadPartsOfTheStoredListAreSkippedWithErrors()
    {
        // The list is split at the bar: "x" is not a number and -3 is negative, and each is
        // skipped without losing 1 and 4.
        DevicePreferences._pInstance.SetString(SaveSlotFacade.SLOT_LIST_KEY, "1|x|-3|4");
        Assert.Equal(new[] { 1, 4 }, SaveSlotFacade._pSlotIdxList);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SaveSlotFacade] get__pSlotIdxList: Unexpected idxStr: x"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SaveSlotFacade] get__pSlotIdxList: Unexpected idx: -3"));
    }

    [Fact]
    public void DeletingASlotRemovesItsValuesAndIndexButLeavesItCurrent()
    {
        SaveSlotFacade.SetCurrentSlot(1);
        SaveSlotFacade.SetInt("k", 1);
        // Lists slot 3 without a value in it, so that the list is not empty once slot 1 is
        // deleted.
        SaveSlotFacade.CreateSlotData(3);
        Assert.True(SaveSlotFacade.HasSlotData(1));

        SaveSlotFacade.DeleteSlotData(1);
        Assert.False(SaveSlotFacade.HasSlotData(1));
        Assert.False(DevicePreferences._pInstance.HasKey("slot1_k"));
        Assert.Equal("3", SaveSlotFacade._pSlotIdxListAsStr);
        Assert.Equal(1, SaveSlotFacade._pCurrentSlot);

        // Even this read goes through the still current slot 1 and creates its data again, at the
        // end of the list. The checks on the deleted state must therefore come before it.
        Assert.False(SaveSlotFacade.HasKey("k"));
        Assert.True(SaveSlotFacade.HasSlotData(1));
        Assert.Equal("3|1", SaveSlotFacade._pSlotIdxListAsStr);
    }
}
