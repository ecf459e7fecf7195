/*
 * Exercises the static save facade as a game would use it: values written, saved and read after a
 * simulated restart, the order of saving and loading across groups, and the hooks to app open and
 * close. The first test goes through real files in the temporary folder, while the others install
 * a MemoryBackend and compare its journal. Each of those installs its backend before calling Save,
 * Load or InitOnLoad, since the journal shows only what reaches that backend.
 */
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.SaveData;

public sealed class SaveDataFacadeTests : SaveDataTest
{
    [Fact]
    public void WhatIsSavedThroughTheFacadeComesBackFromDiskAfterARestart()
    {
        // The 250 milliseconds are there to be lost: the stored text stops at whole seconds, so
        // the value read back is expected to be 250 ms earlier.
        var when = new DateTime(2026, 12, 23, 14, 5, 9, 250);
        SaveDataFacade.SetInt("sk_c", 120);
        SaveDataFacade.SetFloat("sk_ppx", -3.25f);
        SaveDataFacade.SetBool("t_00_iul", true);
        SaveDataFacade.SetLong("long", long.MinValue);
        SaveDataFacade.SetULong("ulong", ulong.MaxValue);
        SaveDataFacade.SetDouble("double", 0.1);
        SaveDataFacade.SetString("name", "Zebra; Zoe");
        SaveDataFacade.SetDateTime("when", when);
        ISaveDataGroup tec = SaveDataFacade.CreateSaveDataGroup("TEC", null)!;
        tec.SetInt("D", 4);
        SaveDataFacade.Save();
        // Changed after the save and never flushed, so the restart must bring back 120 and know
        // nothing of "unsaved".
        SaveDataFacade.SetInt("sk_c", 999);
        SaveDataFacade.SetInt("unsaved", 1);

        Restart();

        Assert.Equal(SaveDataBackend_DevicePrefs.BACKEND_ID, SaveDataFacade._pDefaultBackend!._pSaveDataBackendId);
        Assert.Equal(120, SaveDataFacade.GetInt("sk_c", 0));
        Assert.Equal(-3.25f, SaveDataFacade.GetFloat("sk_ppx", 0f));
        Assert.True(SaveDataFacade.GetBool("t_00_iul", false));
        Assert.Equal(long.MinValue, SaveDataFacade.GetLong("long", 0));
        Assert.Equal(ulong.MaxValue, SaveDataFacade.GetULong("ulong", 0));
        Assert.Equal(0.1, SaveDataFacade.GetDouble("double", 0));
        Assert.Equal("Zebra; Zoe", SaveDataFacade.GetString("name", null));
        Assert.Equal(when.AddMilliseconds(-250), SaveDataFacade.GetDateTime("when", default));
        Assert.False(SaveDataFacade.HasKey("unsaved"));
        Assert.Equal(4, SaveDataFacade.FindOrCreateSaveDataGroup("TEC", null)!.GetInt("D", 0));
        AssertNoErrors();
    }

    [Fact]
    public void SaveRunsSubscribersBeforeAnyFlushAndLoadRaisesAfterTheLastGroup()
    {
        var journal = new List<string>();
        SaveDataFacade._pDefaultBackend = new MemoryBackend("default", journal);
        ISaveDataGroup own = SaveDataFacade.CreateSaveDataGroup("own", new MemoryBackend("own", journal))!;
        SaveDataFacade.CreateSaveDataGroup("shared", null);
        SaveDataFacade._pOnSave += () => journal.Add("onSave 1");
        // Its exception must be caught and logged for this subscriber alone; otherwise "onSave 3"
        // and the flushes after it would be missing from the journal.
        SaveDataFacade._pOnSave += () => throw new InvalidOperationException("a broken subscriber");
        SaveDataFacade._pOnSave += () =>
        {
            journal.Add("onSave 3");
            own.SetInt("written in the save", 1);
        };
        SaveDataFacade._pOnLoaded += () => journal.Add("onLoaded");

        SaveDataFacade.Save();
        // The flush runs once per group, not once per backend: the global group and "shared" both
        // use the default backend, so "save default" appears on both sides of "save own".
        Assert.Equal(new[] { "onSave 1", "onSave 3", "save default", "save own", "save default" }, journal);
        Assert.True(own.HasKey("written in the save"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "a broken subscriber"));

        journal.Clear();
        SaveDataFacade.Load();
        Assert.Equal(new[] { "load default", "load own", "load default", "onLoaded" }, journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InitOnLoadHooksLoadToAppOpenAndSaveToAppClose(bool openedBefore)
    {
        var journal = new List<string>();
        SaveDataFacade._pDefaultBackend = new MemoryBackend("default", journal);
        var events = new FakeAppEvents { _pHasHandledAppOpen = openedBefore };
        SaveDataFacade.ConnectAppEvents(events);
        SaveDataFacade.InitOnLoad();
        // If the app had already opened, its event will not come again for this start, so
        // InitOnLoad loads at once. If not, nothing is loaded until Open raises the event.
        Assert.Equal(openedBefore ? new[] { "load default" } : Array.Empty<string>(), journal);

        journal.Clear();
        events.Open();
        events.Close();
        Assert.Equal(new[] { "load default", "save default" }, journal);
    }

    [Fact]
    public void EventsConnectedAfterInitOnLoadAreHookedThen()
    {
        var journal = new List<string>();
        SaveDataFacade._pDefaultBackend = new MemoryBackend("default", journal);
        SaveDataFacade.InitOnLoad();
        var events = new FakeAppEvents { _pHasHandledAppOpen = true };
        // No Open follows, so the "load default" in the journal can only come from connecting to
        // events whose app is already open.
        SaveDataFacade.ConnectAppEvents(events);
        events.Close();
        Assert.Equal(new[] { "load default", "save default" }, journal);
    }

    private sealed class FakeAppEvents : IAppOpenCloseEvents
    {
        public bool _pHasHandledAppOpen { get; set; }

        public event Action? _pOnAppOpen;

        public event Action? _pOnAppClose;

        public void Open()
        {
            // The flag changes before the event is raised, so a subscriber that reads it sees the
            // new state; Close keeps the same order.
            _pHasHandledAppOpen = true;
            _pOnAppOpen?.Invoke();
        }

        public void Close()
        {
            _pHasHandledAppOpen = false;
            _pOnAppClose?.Invoke();
        }
    }
}
