/*
 * Pins down how a save data group tracks its keys: next to the values it stores a registry text of
 * key:TYPE entries joined by semicolons, under the reserved key SDGKLK. The tests act through the
 * facade or a group, then look at the raw values in a shared MemoryBackend, and often build a
 * second SaveDataGroup with the same id to see what a new run would read. Expected strings include
 * the order of entries, because the registry keeps keys in the order they were added. The later
 * tests cover deleted groups, changes of backend, a missing backend and debug locks.
 */
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.SaveData;

public sealed class SaveDataGroupTests : SaveDataTest
{
    private readonly MemoryBackend _backend = new();

    public SaveDataGroupTests()
    {
        // The base constructor has already reset the static services by now, so this assignment
        // survives and the global group works on _backend.
        SaveDataFacade._pDefaultBackend = _backend;
    }

    /// <summary>
    /// Shows the live key list of the group, which can be ahead of the text held by the backend;
    /// _backend.Registry() shows the stored text.
    /// </summary>
    private static string[] Registry(ISaveDataGroup group) => ((SaveDataGroup)group)._pKeyDataList.Select(k => k.ToString()).ToArray();

    [Fact]
    public void FirstRunGivesDefaultsAndTheFirstSettersStoreTheRegistry()
    {
        Assert.Equal(7, SaveDataFacade.GetInt("sk_c", 7));
        Assert.Null(SaveDataFacade.GetString("name", null));
        Assert.False(SaveDataFacade.HasKey("sk_c"));

        SaveDataFacade.SetInt("sk_c", 120);
        Assert.Equal("sk_c:INT", _backend.Registry());
        Assert.Equal(120, _backend._values["sk_c"]);
        Assert.True(SaveDataFacade.HasKey("sk_c"));

        // The reserved key registered itself on the first store; the stored text shows it from the next change.
        SaveDataFacade.SetFloat("sk_ppx", 1.5f);
        Assert.Equal("sk_c:INT;SDGKLK:STRING;sk_ppx:FLOAT", _backend.Registry());
        Assert.Equal(1.5f, SaveDataFacade.GetFloat("sk_ppx", 0f));
        AssertNoErrors();
    }

    [Fact]
    public void AKeyTheBackendHoldsIsAdoptedAndTakesTheFirstSettersType()
    {
        // Written straight to the backend, with no registry entry, as if the values were there
        // before the group kept a registry.
        _backend._values["old"] = 3;
        _backend._values["older"] = 4;
        Assert.Equal(3, SaveDataFacade.GetInt("old", 0));
        Assert.True(SaveDataFacade.HasKey("older"));

        // Same id and no prefix, so it reads the registry that the two reads above have stored.
        // Adopting a key on read cannot tell its type, hence UNKNOWN.
        var global = new SaveDataGroup("global", false);
        Assert.Equal(new[] { "old:UNKNOWN", "SDGKLK:STRING", "older:UNKNOWN" }, Registry(global));

        // An UNKNOWN entry takes the setter's type in place and without an error, unlike a change
        // from one known type to another.
        SaveDataFacade.SetInt("old", 5);
        AssertNoErrors();
        Assert.Equal("old:INT;SDGKLK:STRING;older:UNKNOWN", _backend.Registry());
    }

    [Fact]
    public void ASetterOfAnotherTypeLogsTheMismatchAndMovesTheKeyToTheEnd()
    {
        SaveDataFacade.SetInt("a", 1);
        SaveDataFacade.SetInt("b", 2);
        // Before this call the list is a:INT, SDGKLK:STRING, b:INT. The old entry for "a" is
        // removed and a new one appended, and the value is still written despite the error.
        SaveDataFacade.SetFloat("a", 2.5f);

        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SaveDataGroup(global)] EnsureKeyData: Value type mismatch for key: a(INT != FLOAT)"));
        Assert.Equal("SDGKLK:STRING;b:INT;a:FLOAT", _backend.Registry());
        Assert.Equal(2.5f, SaveDataFacade.GetFloat("a", 0f));
    }

    [Theory]
    [InlineData("a:b")]
    [InlineData("a;b")]
    public void AnInvalidKeyThrowsOnWriteOnlyAndIsNeverAdopted(string key)
    {
        var e = Assert.Throws<ArgumentException>(() => SaveDataFacade.SetInt(key, 1));
        Assert.Equal("Invalid save data key: " + key, e.Message);
        // The key is checked before anything is stored: neither the value nor a registry entry may
        // be left behind by the exception.
        Assert.Empty(_backend._values);

        // Reads do not validate; a value stored under such a key by other code is not taken into the registry.
        _backend._values[key] = 9;
        Assert.Equal(5, SaveDataFacade.GetInt(key, 5));
        Assert.False(SaveDataFacade.HasKey(key));
        SaveDataFacade.SetInt("ok", 1);
        Assert.Equal("ok:INT", _backend.Registry());
        AssertNoErrors();
    }

    [Fact]
    public void OnARestartTheRegistryKeepsTheStoredKeysWhoseValuesStillExistInOrder()
    {
        SaveDataFacade.SetInt("one", 1);
        SaveDataFacade.SetBool("two", true);
        SaveDataFacade.SetString("three", "3");
        SaveDataFacade.SetDouble("four", 4.0);
        // Removed behind the group's back, so the stored registry still lists "two" while its
        // value is gone.
        _backend._values.Remove("two");

        var restarted = new SaveDataGroup("global", false);
        Assert.Equal(new[] { "one:INT", "SDGKLK:STRING", "three:STRING", "four:DOUBLE" }, Registry(restarted));
        // Dropping the dead entry also rewrites the stored text, so the next reader no longer
        // meets "two".
        Assert.Equal("one:INT;SDGKLK:STRING;three:STRING;four:DOUBLE", _backend.Registry());
        Assert.Equal("3", restarted.GetString("three", null));
    }

    [Fact]
    public void TheStoredRegistryIsReadWithItsFaults()
    {
        _backend._values["a"] = 1;
        _backend._values["b"] = 2;
        // Four parts, four outcomes: "a" is listed as INT, "b" is skipped for its unknown type,
        // the second "a" replaces the first with an error, and "junk" has no type and never
        // reaches the list.
        _backend._values["SDGKLK"] = "a:INT;b:WHAT;a:FLOAT;junk";

        var group = new SaveDataGroup("global", false);

        Assert.True(LogCapture.Contains(LogLevel.ERROR, "DeserializeKeyList: Failed to find value type data for deserialized value type: WHAT"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "EnsureKeyData: Value type mismatch for key: a(INT != FLOAT)"));
        Assert.Equal(new[] { "a:FLOAT", "SDGKLK:STRING" }, Registry(group));
        // Losing its registry entry does not lose the value: the backend still holds "b", so the
        // read finds it.
        Assert.Equal(2, group.GetInt("b", 0));
    }

    [Fact]
    public void ExternalGroupsPrefixTheirKeysAndRegistry()
    {
        ISaveDataGroup tec = SaveDataFacade.CreateSaveDataGroup("TEC", null)!;
        tec.SetInt("D", 4);
        SaveDataFacade.SetInt("D", 1);

        // A group made through the facade puts its id and an underscore before each key, so "D" in
        // TEC and "D" in the global group do not collide.
        Assert.Equal(4, _backend._values["TEC_D"]);
        Assert.Equal("D:INT", _backend.Registry("TEC_"));
        Assert.Equal(1, _backend._values["D"]);
        Assert.Equal(4, tec.GetInt("D", 0));
        Assert.Same(tec, SaveDataFacade.FindSaveDataGroup("TEC"));
        // The global group cannot be looked up by its id; it is reached through the facade's own
        // getters and setters.
        Assert.Null(SaveDataFacade.FindSaveDataGroup("global"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllRemoveValuesAndTheStoredRegistry()
    {
        ISaveDataGroup group = SaveDataFacade.CreateSaveDataGroup("G", null)!;
        group.SetInt("a", 1);
        group.SetString("b", "x");
        group.SetInt("c", 3);
        group.DeleteKey("b");
        Assert.False(_backend._values.ContainsKey("G_b"));
        // The list was a, SDGKLK, b, c; deleting "b" closes the gap and leaves the others in
        // order.
        Assert.Equal("a:INT;SDGKLK:STRING;c:INT", _backend.Registry("G_"));

        group.DeleteAll();
        // Nothing at all remains, so DeleteAll must remove the registry text G_SDGKLK as well as
        // the values.
        Assert.Empty(_backend._values);
        Assert.Empty(Registry(new SaveDataGroup("G", true)));
    }

    [Fact]
    public void ADeletedGroupRefusesWorkAndItsIdStartsAfresh()
    {
        ISaveDataGroup old = SaveDataFacade.FindOrCreateSaveDataGroup("X", null)!;
        old.SetInt("k", 1);
        // Deleting does two things: it wipes the stored values and marks the group object, so a
        // reference kept by a caller stops working.
        SaveDataFacade.DeleteSaveDataGroup("X");
        Assert.Empty(_backend._values);

        ISaveDataGroup fresh = SaveDataFacade.FindOrCreateSaveDataGroup("X", null)!;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.HasKey("k"));
        fresh.SetInt("k", 2);
        Assert.Equal(2, fresh.GetInt("k", 0));

        // Cleared so that the count below covers only the four calls on the old group.
        LogCapture.Clear();
        Assert.Equal(-1, old.GetInt("k", -1));
        Assert.False(old.HasKey("k"));
        old.SetInt("k", 3);
        old.DeleteAll();
        // One error for each of GetInt, HasKey, SetInt and DeleteAll. The old group shares the
        // prefix X_ with the fresh one, so without the refusal its SetInt and DeleteAll would hit
        // the fresh group's data.
        Assert.Equal(4, LogCapture._pEntries.Count(e => e.Level == LogLevel.ERROR && e.Message == "[SaveDataGroup(X)] Group has been deleted: X"));
        Assert.Equal(2, fresh.GetInt("k", 0));
    }

    [Fact]
    public void CreatingTwiceOrFindingWithAnotherBackendReturnsTheSameGroupWithAnError()
    {
        var other = new MemoryBackend("Other");
        ISaveDataGroup first = SaveDataFacade.CreateSaveDataGroup("G", null)!;
        // The existing group wins and its backend stays as it was; "other" is ignored apart from
        // the error, as the last assertion confirms.
        ISaveDataGroup second = SaveDataFacade.CreateSaveDataGroup("G", other)!;
        Assert.Same(first, second);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SaveDataFacade] CreateSaveDataGroup: Group already exists:G"));

        Assert.Same(first, SaveDataFacade.FindOrCreateSaveDataGroup("G", other));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SaveDataFacade] FindOrCreateSaveDataGroup: Found group with wrong back-end"));
        Assert.Same(_backend, ((SaveDataGroup)first)._pBackend);
    }

    [Fact]
    public void ABackendOfItsOwnReplacesTheRegistryWithoutCopyingValues()
    {
        var own = new MemoryBackend("Own");
        // Seeded with the group's prefix, since the group looks for its registry under G_SDGKLK in
        // whichever backend it uses.
        own._values["G_SDGKLK"] = "there:INT";
        own._values["G_there"] = 8;
        ISaveDataGroup group = SaveDataFacade.CreateSaveDataGroup("G", null)!;
        group.SetInt("here", 1);

        ((SaveDataGroup)group)._pNonDefaultBackend = own;
        Assert.True(LogCapture.Contains(LogLevel.INFO, "[SaveDataGroup(G)] _pNonDefaultBackend_set: Own"));
        // The key list is read anew from the new backend, so "here" is unknown although the
        // default backend still holds its value.
        Assert.False(group.HasKey("here"));
        Assert.Equal(8, group.GetInt("there", 0));

        ((SaveDataGroup)group).SetDefaultBackend();
        // Going back finds the value untouched, because the switch neither moved nor deleted it.
        Assert.Equal(1, group.GetInt("here", 0));
        Assert.False(group.HasKey("there"));
    }

    [Fact]
    public void WithoutABackendGettersDefaultAndSettersLog()
    {
        Assert.Same(_backend, SaveDataFacade._pDefaultBackend);
        SaveDataFacade.SetDefaultBackend(null);
        Assert.Equal(3, SaveDataFacade.GetInt("k", 3));
        Assert.False(SaveDataFacade.HasKey("k"));
        SaveDataFacade.SetInt("k", 1);
        // DeleteAll and Save have no backend to work on here and must simply return without
        // throwing.
        SaveDataFacade.DeleteAll();
        SaveDataFacade.Save();
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SaveDataGroup(global)] SetInt( k ): No backend"));

        // A group made while there was no backend reads its registry once one arrives.
        ISaveDataGroup late = SaveDataFacade.CreateSaveDataGroup("late", null)!;
        // Asking before the backend arrives makes sure that this early, empty answer is not kept
        // once there is one.
        Assert.False(late.HasKey("k"));
        _backend._values["late_SDGKLK"] = "k:INT";
        _backend._values["late_k"] = 6;
        SaveDataFacade.SetDefaultBackend(_backend);
        Assert.Equal(6, late.GetInt("k", 0));
        Assert.Equal("k:INT", Registry(late)[0]);
    }

    [Fact]
    public void DebugLocksRefuseWritesAndDeletesWithAWarning()
    {
        var group = (SaveDataGroup)SaveDataFacade.CreateSaveDataGroup("G", null)!;
        group.SetInt("a", 1);
        // Index 0 is "a": a key is listed before the registry text is stored, which is what adds
        // SDGKLK behind it.
        group._pKeyDataList[0]._isDebugLocked = true;
        group.SetInt("a", 2);
        group.DeleteKey("a");
        // One locked key is enough to stop the whole DeleteAll, which is why the value is still 1
        // afterwards.
        group.DeleteAll();
        Assert.Equal(1, _backend._values["G_a"]);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[SaveDataGroup(G)] SetInt( a ): Key debug locked"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[SaveDataGroup(G)] DeleteAll: Key debug locked: a"));

        // The group lock also covers keys that do not exist yet: "b" is refused before it is
        // stored.
        group._isDebugLocked = true;
        group.SetInt("b", 1);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[SaveDataGroup(G)] SetInt( b ): Group debug locked"));
        Assert.False(_backend._values.ContainsKey("G_b"));
    }
}
