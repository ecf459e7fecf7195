/*
 * Checks how a save data group turns into text and back, and how SaveDataValue caches a single
 * key. An entry is written as key, type name and value with bars between them, one to a line, and
 * the group also keeps an entry of its own, SDGKLK, that lists its keys with their types. The
 * tests use a memory backend whose values and journal can be inspected directly. Bad entries are
 * logged and refused one at a time, without stopping the rest.
 */
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.SaveData;

public sealed class EntryTextTests : SaveDataTest
{
    private readonly MemoryBackend _backend = new();
    private readonly SaveDataGroup _group;

    public EntryTextTests()
    {
        // Must come before the group is created: the group is given null and so stores its values
        // in this backend, under keys such as G_adopted.
        SaveDataFacade._pDefaultBackend = _backend;
        _group = (SaveDataGroup)SaveDataFacade.CreateSaveDataGroup("G", null)!;
    }

    [Fact]
    public void AGroupBecomesTextAndAnotherGroupTakesItBack()
    {
        _group.SetInt("sk_c", 120);
        Assert.Equal("sk_c|INT|120\n", _group.SerializeEntry("sk_c") + "\n");

        _group.SetFloat("f", 1.5f);
        _group.SetBool("b", true);
        _group.SetLong("l", -9);
        _group.SetULong("u", ulong.MaxValue);
        _group.SetDouble("d", 0.25);
        _group.SetString("s", "a|b");
        _group.SetDateTime("t", new DateTime(2026, 1, 2, 3, 4, 5));
        string text = _group.Serialize();
        string[] lines = text.Split('\n');
        // The text ends with a line break, so splitting leaves an empty last item, which is cut
        // off before the comparison.
        Assert.Equal("", lines[^1]);
        Assert.Equal(new[]
        {
            "sk_c|INT|120", "SDGKLK|STRING|sk_c:INT;SDGKLK:STRING;f:FLOAT;b:BOOL;l:LONG;u:ULONG;d:DOUBLE;s:STRING;t:DATE_TIME", "f|FLOAT|1.5", "b|BOOL|True",
            "l|LONG|-9", "u|ULONG|18446744073709551615", "d|DOUBLE|0.25", "s|STRING|a|b", "t|DATE_TIME|01/02/2026 03:04:05",
        }, lines[..^1]);

        var copy = (SaveDataGroup)SaveDataFacade.CreateSaveDataGroup("copy", null)!;
        // Leaves out the key list and changes the line breaks; the copy must still know the type
        // of each key from the entries alone.
        copy.Deserialize(string.Join("\r\n", lines.Where(l => !l.StartsWith("SDGKLK|", StringComparison.Ordinal))));
        Assert.Equal(120, copy.GetInt("sk_c", 0));
        Assert.Equal(1.5f, copy.GetFloat("f", 0));
        Assert.True(copy.GetBool("b", false));
        Assert.Equal(-9, copy.GetLong("l", 0));
        Assert.Equal(ulong.MaxValue, copy.GetULong("u", 0));
        Assert.Equal(0.25, copy.GetDouble("d", 0));
        Assert.Equal("a|b", copy.GetString("s", null));
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5), copy.GetDateTime("t", default));
        AssertNoErrors();
    }

    /// <summary>
    /// The rows follow the stages of parsing: a key ended by a bar, a type ended by a bar, a known
    /// type name, then a value that parses. UNKNOWN is a valid type name but cannot be set. The key
    /// list puts a colon between key and type, and a key containing one is refused.
    /// </summary>
    [Theory]
    [InlineData("|STRING|x", "[SaveDataGroup] DeserializeEntry: Failed to find key string in entry: |STRING|x")]
    [InlineData("k", "[SaveDataGroup] DeserializeEntry: Failed to find key string in entry: k")]
    [InlineData("k||x", "[SaveDataGroup] DeserializeEntry: Failed to find value type string in entry: k||x")]
    [InlineData("k|INT", "[SaveDataGroup] DeserializeEntry: Failed to find value type string in entry: k|INT")]
    [InlineData("k|WORD|x", "[SaveDataGroup] DeserializeEntry: Failed to find value type: 'WORD' for entry 'k|WORD|x'")]
    [InlineData("k|INT|12x", "[SaveDataGroup(G)] SetValue: Failed to parse value as int: 12x")]
    [InlineData("k|DATE_TIME|soon", "[SaveDataGroup(G)] SetValue: Failed to parse value as DateTime: soon")]
    [InlineData("k|UNKNOWN|1", "[SaveDataGroup(G)] SetValue: Unexpected value type: UNKNOWN")]
    [InlineData("a:b|INT|1", "[SaveDataGroup(G)] SetValue: Invalid save data key: a:b")]
    public void ABadEntryIsRefusedWithItsReason(string entry, string error)
    {
        Assert.False(_group.DeserializeEntry(entry));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, error), LogCapture.ToString());
        Assert.False(_group.HasKey("k"));
    }

    [Fact]
    public void BadLinesAreSkippedAndTheRestIsApplied()
    {
        _group.SetInt("kept", 1);
        // Line feed, carriage return and the pair of them all end a line, and the spaces around
        // false are tolerated.
        _group.Deserialize("a|INT|1\nbroken\rb|BOOL| false \r\n");
        Assert.Equal(1, _group.GetInt("a", 0));
        Assert.False(_group.GetBool("b", true));
        Assert.Equal(1, _group.GetInt("kept", 0));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SaveDataGroup(G)] Deserialize: Failed to deserialize entry: broken"));

        // Put straight into the backend, the value has no recorded type, so it cannot be written
        // as an entry.
        _backend._values["G_adopted"] = 5;
        Assert.Null(_group.SerializeEntry("adopted"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SaveDataGroup(G)] GetValue: Unexpected value type: UNKNOWN"));
        // The leading line break and trailing bar match only an entry line, not a mention of the
        // key in the key list.
        Assert.DoesNotContain("\nadopted|", _group.Serialize());
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "Serialize: Failed to serialize entry: "));
    }

    [Fact]
    public void ASavedValueReadsOnceAndWritesOnlyChanges()
    {
        _group.SetInt("v", 4);
        int reads = 0;
        var value = new SaveDataValue<int>("v", (k, d) =>
        {
            reads++;
            return _group.GetInt(k, d);
        }, _group.SetInt, 0, _group, saveOnSet: true);
        Assert.Equal(4, value._pValue);
        Assert.Equal(4, value._pValue);
        // Two reads of the value reached the group once, so the second came from the cache.
        Assert.Equal(1, reads);

        value._pValue = 4;
        // The value did not change, so even with saveOnSet the backend is not asked to save.
        Assert.DoesNotContain("save Memory", _backend._journal);
        value._pValue = 5;
        Assert.Equal(5, _group.GetInt("v", 0));
        Assert.Contains("save Memory", _backend._journal);

        value.Delete();
        Assert.False(_group.HasKey("v"));
        // Deleting also clears the cached 5, so the next read falls back to the default 0.
        Assert.Equal(0, value._pValue);

        // No group is given, so the delegates work on the facade, and the default comes from a
        // function.
        var global = new SaveDataValue<string?>("name", SaveDataFacade.GetString, (k, v) => SaveDataFacade.SetString(k, v!), () => "computed");
        Assert.Equal("computed", global._pValue);
        global._pValue = "Zoe";
        Assert.Equal("Zoe", SaveDataFacade.GetString("name", null));

        // The test does not create the group byId itself, yet the delegates must be able to find
        // it. The value ends up under the id, an underscore and the key.
        var byId = new SaveDataValue<int>("n", (k, d) => SaveDataFacade.FindSaveDataGroup("byId")!.GetInt(k, d), (k, v) => SaveDataFacade.FindSaveDataGroup("byId")!.SetInt(k, v), 2, "byId");
        byId._pValue = 3;
        Assert.Equal(3, _backend._values["byId_n"]);
    }
}
