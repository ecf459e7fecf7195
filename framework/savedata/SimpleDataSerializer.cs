/*
 * Writes and reads flat key-value text through callbacks, so it holds no data model of its own.
 * The static building blocks nest: records are made of pairs and pairs of single key-values, with
 * separators and null text passed in at each level. The instance methods supply their stored
 * separators and return the text from one shared builder. Property lists, single objects and
 * object lists are layered on the pair methods, with properties serving as the callbacks. Reading
 * with separators other than those used for writing splits the text in the wrong places.
 */
using System.Text;
using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// Small flat texts of key-value pairs (name=Ann;age=7), optionally in records ('#' between them).
/// Nothing is quoted or escaped: callers keep the separators out of keys and values. An instance
/// reuses one builder, so it serves one caller at a time.
/// </summary>
public sealed class SimpleDataSerializer
{
    public const string LOG_TAG = "[SimpleDataSerializer] ";
    public const char DEFAULT_RECORD_SEPARATOR = '#';
    public const char DEFAULT_PAIR_SEPARATOR = ';';
    public const char DEFAULT_KEY_VALUE_SEPARATOR = '=';
    /// <summary>
    /// Differs from the other defaults so that whole objects, with their own pair separators
    /// inside, can sit side by side in one list text.
    /// </summary>
    public const char DEFAULT_LIST_SEPARATOR = '\u00AC';
    /// <summary>
    /// An ordinary character to the record methods: they write it and split on it without a check.
    /// </summary>
    public const char INVALID_SEPARATOR = '\0';

    private readonly char _recordSeparator;
    private readonly char _pairSeparator;
    private readonly char _keyValueSeparator;
    /// <summary>
    /// Used in both directions: written in place of a null value, and turned back into null on
    /// reading.
    /// </summary>
    private readonly string? _nullValue;
    /// <summary>
    /// Shared by the methods that return text, so each must start from an empty builder; the text
    /// is copied out by ToString before the next call reuses it.
    /// </summary>
    private readonly StringBuilder _sb = new();

    public SimpleDataSerializer()
        : this(DEFAULT_RECORD_SEPARATOR, DEFAULT_PAIR_SEPARATOR, DEFAULT_KEY_VALUE_SEPARATOR, null)
    {
    }

    /// <param name="nullValue">The text that stands for a missing value; none leaves such pairs out.</param>
    public SimpleDataSerializer(string? nullValue)
        : this(DEFAULT_RECORD_SEPARATOR, DEFAULT_PAIR_SEPARATOR, DEFAULT_KEY_VALUE_SEPARATOR, nullValue)
    {
    }

    /// <summary>
    /// For texts that hold only pairs; the record separator is set to INVALID_SEPARATOR.
    /// </summary>
    public SimpleDataSerializer(char pairSeparator, char keyValueSeparator, string? nullValue)
        : this(INVALID_SEPARATOR, pairSeparator, keyValueSeparator, nullValue)
    {
    }

    public SimpleDataSerializer(char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue)
    {
        _recordSeparator = recordSeparator;
        _pairSeparator = pairSeparator;
        _keyValueSeparator = keyValueSeparator;
        _nullValue = nullValue;
    }

    // ---- building blocks --------------------------------------------------------------------

    public static void SerializeKeyValue(string? key, string? value, char keyValueSeparator, string? nullValue, StringBuilder sb)
    {
        // Append adds nothing for null, so a null value without a null text would give "key=";
        // SerializePairs and SerializeRecords filter such pairs out before they get here.
        sb.Append(key).Append(keyValueSeparator).Append(value ?? nullValue);
    }

    /// <summary>Appends the pairs; a pair without a key, or without a value and a null text, is left out.</summary>
    public static void SerializePairs(int pairCount, Func<int, string?>? getKey, Func<int, string?>? getValue, char pairSeparator, char keyValueSeparator, string? nullValue, StringBuilder sb)
    {
        // Appends to whatever the builder already holds, which is what lets SerializeList put
        // several objects into one text; callers wanting a fresh text clear it first.
        if (getKey == null || getValue == null) return;
        // Tracks whether a pair was really written, because the index would count skipped ones:
        // keys x and y with values null and 2, and no null text, give "y=2" and not ";y=2".
        bool any = false;
        for (int i = 0; i < pairCount; i++)
        {
            string? key = getKey(i);
            if (key == null) continue;
            string? value = getValue(i);
            if (value == null && nullValue == null) continue;
            if (any) sb.Append(pairSeparator);
            any = true;
            SerializeKeyValue(key, value, keyValueSeparator, nullValue, sb);
        }
    }

    /// <summary>Empties the builder and writes the records; a record without pairs still gets its separator.</summary>
    public static void SerializeRecords(int recordCount, Func<int, int>? getPairCount, Func<int, int, string?>? getKey, Func<int, int, string?>? getValue, char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue, StringBuilder sb)
    {
        // Cleared before the callbacks are checked, so a missing callback leaves an empty text and
        // not the previous one.
        sb.Clear();
        if (getPairCount == null || getKey == null || getValue == null) return;
        for (int r = 0; r < recordCount; r++)
        {
            // Goes by record index, not by content, so positions survive: pair counts 1, 0 and 1
            // give a text like "a=1##b=2", which splits back into three records.
            if (r > 0) sb.Append(recordSeparator);
            int pairCount = getPairCount(r);
            // Starts again for each record, so no record begins with a pair separator.
            bool any = false;
            for (int i = 0; i < pairCount; i++)
            {
                string? key = getKey(r, i);
                if (key == null) continue;
                string? value = getValue(r, i);
                if (value == null && nullValue == null) continue;
                if (any) sb.Append(pairSeparator);
                any = true;
                SerializeKeyValue(key, value, keyValueSeparator, nullValue, sb);
            }
        }
    }

    /// <summary>Key before the first separator, value up to the next (the rest is dropped); no separator, no pair.</summary>
    public static void DeserializeKeyValue(string data, Action<string, string?> setPair, char keyValueSeparator, string? nullValue)
    {
        if (data == null) return;
        int first = data.IndexOf(keyValueSeparator);
        if (first < 0) return;
        // With "a=b=c" first is 1 and second is 3, so the value is the one character at 2, "b".
        // With "age=" there is no second separator and the value is empty, not null.
        int second = data.IndexOf(keyValueSeparator, first + 1);
        string key = data.Substring(0, first);
        string? value = second < 0 ? data.Substring(first + 1) : data.Substring(first + 1, second - first - 1);
        // The text alone cannot tell a missing value from a real one that equals the null text;
        // both come back as null.
        if (nullValue != null && value == nullValue) value = null;
        setPair(key, value);
    }

    /// <summary>Every part between pair separators counts, empty ones too, so pair indices count skipped parts.</summary>
    public static void DeserializePairs(string data, Action<int>? setPairCount, Action<int, string, string?> setPair, char pairSeparator, char keyValueSeparator, string? nullValue)
    {
        if (data == null) return;
        // Splitting an empty text gives one empty part, so the count reported is 1 although no
        // pair follows. "a=1;;b=2" reports 3 and then sets pairs 0 and 2.
        string[] parts = data.Split(pairSeparator);
        setPairCount?.Invoke(parts.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            int index = i;
            DeserializeKeyValue(parts[i], (k, v) => setPair(index, k, v), keyValueSeparator, nullValue);
        }
    }

    /// <summary>
    /// Counts are reported before the contents they cover: the record count first, then each
    /// record's pair count ahead of its pairs, so a receiver can size its storage in time. Null
    /// data makes no calls at all. In "a=1##b=2" the middle record reports one part and sets no
    /// pair.
    /// </summary>
    public static void DeserializeRecords(string data, Action<int>? setRecordCount, Action<int, int>? setPairCount, Action<int, int, string, string?> setPair, char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue)
    {
        if (data == null) return;
        string[] records = data.Split(recordSeparator);
        setRecordCount?.Invoke(records.Length);
        for (int r = 0; r < records.Length; r++)
        {
            int record = r;
            DeserializePairs(records[r], setPairCount == null ? null : n => setPairCount(record, n), (i, k, v) => setPair(record, i, k, v), pairSeparator, keyValueSeparator, nullValue);
        }
    }

    // ---- with this instance's separators ----------------------------------------------------

    public string SerializePairs(int pairCount, Func<int, string?>? getKey, Func<int, string?>? getValue)
    {
        // The static overload only appends, so text left from the last call would otherwise lead
        // this one.
        _sb.Clear();
        SerializePairs(pairCount, getKey, getValue, _pairSeparator, _keyValueSeparator, _nullValue, _sb);
        return _sb.ToString();
    }

    public string SerializeRecords(int recordCount, Func<int, int>? getPairCount, Func<int, int, string?>? getKey, Func<int, int, string?>? getValue)
    {
        // No clearing is needed here, as the static overload empties the builder itself.
        SerializeRecords(recordCount, getPairCount, getKey, getValue, _recordSeparator, _pairSeparator, _keyValueSeparator, _nullValue, _sb);
        return _sb.ToString();
    }

    public void DeserializePairs(string data, Action<int>? setPairCount, Action<int, string, string?> setPair) =>
        DeserializePairs(data, setPairCount, setPair, _pairSeparator, _keyValueSeparator, _nullValue);

    public void DeserializeRecords(string data, Action<int>? setRecordCount, Action<int, int>? setPairCount, Action<int, int, string, string?> setPair) =>
        DeserializeRecords(data, setRecordCount, setPairCount, setPair, _recordSeparator, _pairSeparator, _keyValueSeparator, _nullValue);

    /// <summary>
    /// A separator given here applies to this call only; null falls back to the instance's own. The
    /// order of the list matters, since DeserializeProperties matches by position.
    /// </summary>
    public string SerializeProperties(IReadOnlyList<SerializableProperty> properties, char? pairSeparator = null, char? keyValueSeparator = null)
    {
        _sb.Clear();
        SerializePropertiesInto(properties, pairSeparator ?? _pairSeparator, keyValueSeparator ?? _keyValueSeparator);
        return _sb.ToString();
    }

    /// <summary>
    /// Pairs go to the properties by position: the keys in the text are not compared. A property
    /// whose reader throws is logged and skipped; the rest still load.
    /// </summary>
    public void DeserializeProperties(IReadOnlyList<SerializableProperty> properties, string data, char? pairSeparator = null, char? keyValueSeparator = null)
    {
        if (properties == null) return;
        // The index counts parts, including those without a key-value separator: "name=Ann;;age=7"
        // calls properties 0 and 2 and leaves property 1 untouched.
        DeserializePairs(data, null, (i, _, value) =>
        {
            // Surplus pairs are ignored; when the text has fewer pairs than there are properties,
            // the remaining readers are not called.
            if (i >= properties.Count) return;
            SerializableProperty p = properties[i];
            if (p._deserialize == null) return;
            try
            {
                p._deserialize(value);
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + " An exception was thrown in SerializableProperty._deserialize(): key = \"" + p._key + "\", serialized value = \"" + value + "\". The exception was:");
                Log.Error(LOG_TAG + " " + e.Message);
            }
        }, pairSeparator ?? _pairSeparator, keyValueSeparator ?? _keyValueSeparator, _nullValue);
    }

    // ---- objects ----------------------------------------------------------------------------

    public static string Serialize(ISerializable obj) => new SimpleDataSerializer().SerializeProperties(obj.GetKeySerializableProperties());

    /// <summary>
    /// The properties come from the new object itself, so one that gets no pair keeps what its
    /// constructor set.
    /// </summary>
    public static T Deserialize<T>(string data) where T : ISerializable, new()
    {
        var obj = new T();
        new SimpleDataSerializer().DeserializeProperties(obj.GetKeySerializableProperties(), data);
        return obj;
    }

    public static string SerializeList<T>(IReadOnlyList<T> list, char? pairSeparator = null, char? keyValueSeparator = null, char? listSeparator = null) where T : ISerializable
    {
        var serializer = new SimpleDataSerializer();
        // The serializer's own builder, because SerializePropertiesInto writes there. Calling
        // SerializeProperties in the loop would clear the objects already written.
        StringBuilder sb = serializer._sb;
        char pair = pairSeparator ?? DEFAULT_PAIR_SEPARATOR;
        char keyValue = keyValueSeparator ?? DEFAULT_KEY_VALUE_SEPARATOR;
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(listSeparator ?? DEFAULT_LIST_SEPARATOR);
            serializer.SerializePropertiesInto(list[i].GetKeySerializableProperties(), pair, keyValue);
        }
        return sb.ToString();
    }

    public static T[] DeserializeList<T>(string? data, char? pairSeparator = null, char? keyValueSeparator = null, char? listSeparator = null) where T : ISerializable, new()
    {
        // Without this, splitting an empty text would give one part and so a list of one object.
        if (string.IsNullOrEmpty(data)) return Array.Empty<T>();
        var serializer = new SimpleDataSerializer();
        string[] parts = data.Split(listSeparator ?? DEFAULT_LIST_SEPARATOR);
        // One object per part, so an empty part still yields a newly constructed object and later
        // ones keep their index.
        var result = new T[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            result[i] = new T();
            serializer.DeserializeProperties(result[i].GetKeySerializableProperties(), parts[i], pairSeparator, keyValueSeparator);
        }
        return result;
    }

    /// <summary>
    /// Appends without clearing, so it serves both a single object and a list.
    /// </summary>
    private void SerializePropertiesInto(IReadOnlyList<SerializableProperty> properties, char pairSeparator, char keyValueSeparator)
    {
        if (properties == null) return;
        // A property without a writer counts as having a null value, so it follows the null text
        // rule. Writers run here, one by one, as their pair is reached.
        SerializePairs(properties.Count, i => properties[i]._key, i => properties[i]._serialize?.Invoke(), pairSeparator, keyValueSeparator, _nullValue, _sb);
    }
}
