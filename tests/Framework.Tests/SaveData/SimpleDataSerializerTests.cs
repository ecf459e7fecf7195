/*
 * Tests the small text format for key=value pairs, for records made of such pairs, and for objects
 * and lists of objects. The serializer gets its data through callbacks by index and hands it back
 * the same way, so most tests collect the callbacks in a list and compare them. Reading is
 * lenient: malformed parts are skipped, and a property reader that throws is logged while the rest
 * goes on.
 */
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.SaveData;

public sealed class SimpleDataSerializerTests : SaveDataTest
{
    /// <summary>
    /// Read together with VALUES by index: pair 0 is whole, pair 1 has no key, pair 2 has no value.
    /// </summary>
    private static readonly string?[] KEYS = { "a", null, "b" };
    private static readonly string?[] VALUES = { "1", "2", null };

    [Theory]
    [InlineData(null, "a=1")]
    [InlineData("null", "a=1;b=null")]
    public void PairsWithoutAKeyOrValueAreLeftOutUnlessThereIsANullText(string? nullText, string expected)
    {
        var serializer = new SimpleDataSerializer(nullText);
        Assert.Equal(expected, serializer.SerializePairs(3, i => KEYS[i], i => VALUES[i]));
        Assert.Equal("", serializer.SerializePairs(3, null, i => VALUES[i]));
    }

    [Fact]
    public void ReadingKeepsEmptyPartsCutsExtraSeparatorsAndHonoursTheNullText()
    {
        var got = new List<string>();
        int count = -1;
        new SimpleDataSerializer("null").DeserializePairs("a=1;;b=null;c=x=y;nokey", n => count = n, (i, k, v) => got.Add(i + ":" + k + "=" + (v ?? "<none>")));
        // The count is of parts between semicolons, including the empty one and "nokey". Those two
        // raise no pair callback, yet the others keep their positions, hence the indexes 0, 2 and
        // 3.
        Assert.Equal(5, count);
        Assert.Equal(new[] { "0:a=1", "2:b=<none>", "3:c=x" }, got);
    }

    [Fact]
    public void RecordsKeepTheirSeparatorEvenWhenEmpty()
    {
        var serializer = new SimpleDataSerializer();
        // Record 0 is empty, so the text begins with the separator #; without it record 1 would be
        // read back as record 0.
        int[] pairCounts = { 0, 2 };
        string text = serializer.SerializeRecords(2, r => pairCounts[r], (r, i) => "k" + i, (r, i) => r + "" + i);
        Assert.Equal("#k0=10;k1=11", text);

        var got = new List<string>();
        serializer.DeserializeRecords(text, n => got.Add("records " + n), (r, n) => got.Add(r + " has " + n), (r, i, k, v) => got.Add(r + "." + i + " " + k + "=" + v));
        // An empty record reads as "0 has 1", not 0, because splitting an empty text gives one
        // empty part. No pair callback follows for it.
        Assert.Equal(new[] { "records 2", "0 has 1", "1 has 2", "1.0 k0=10", "1.1 k1=11" }, got);
    }

    [Fact]
    public void PropertiesAreMatchedByPositionAndAThrowingReaderIsLogged()
    {
        string? x = null, y = null;
        var props = new[]
        {
            new SerializableProperty("y", () => y, v => y = v),
            new SerializableProperty("x", () => x, v => x = v),
        };
        new SimpleDataSerializer().DeserializeProperties(props, "x=1;y=2;z=3");
        // The key in the text is not consulted: the first property, y, takes the first value, and
        // z=3 has no third property to go to. Reordering a property list would thus read old data
        // into the wrong fields.
        Assert.Equal("1", y);
        Assert.Equal("2", x);

        var failing = new[]
        {
            new SerializableProperty("bad", () => "", _ => throw new FormatException("no good")),
            new SerializableProperty("good", () => x, v => x = v),
        };
        new SimpleDataSerializer().DeserializeProperties(failing, "bad=q;good=ok");
        // The second property is still read after the first one threw, so the exception is caught
        // for each property separately.
        Assert.Equal("ok", x);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SimpleDataSerializer]  An exception was thrown in SerializableProperty._deserialize(): key = \"bad\", serialized value = \"q\". The exception was:"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SimpleDataSerializer]  no good"));
    }

    [Fact]
    public void ObjectsAndListsRoundTrip()
    {
        var ann = new Person { _name = "Ann", _age = "7" };
        Assert.Equal("name=Ann;age=7", SimpleDataSerializer.Serialize(ann));
        Assert.Equal("Ann", SimpleDataSerializer.Deserialize<Person>("name=Ann;age=7")._name);

        string list = SimpleDataSerializer.SerializeList(new[] { ann, new Person { _name = "Bo", _age = "9" } });
        Assert.Equal("name=Ann;age=7\u00ACname=Bo;age=9", list);
        Person[] back = SimpleDataSerializer.DeserializeList<Person>(list);
        Assert.Equal(new[] { "Ann:7", "Bo:9" }, back.Select(p => p._name + ":" + p._age));
        Assert.Empty(SimpleDataSerializer.DeserializeList<Person>(""));
        // Each part yields an object even if it holds no key=value pair, so two parts give two
        // objects.
        Assert.Equal(2, SimpleDataSerializer.DeserializeList<Person>("a\u00ACb").Length);
    }

    private sealed class Person : ISerializable
    {
        public string? _name;
        public string? _age;

        /// <summary>
        /// The order of this array is part of the saved format, since values are matched by
        /// position. The lambdas read and write the fields of this instance.
        /// </summary>
        public IReadOnlyList<SerializableProperty> GetKeySerializableProperties() => new[]
        {
            new SerializableProperty("name", () => _name, v => _name = v),
            new SerializableProperty("age", () => _age, v => _age = v),
        };
    }
}
