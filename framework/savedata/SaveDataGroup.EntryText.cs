/*
 * Turns a group into lines of text and applies such lines back to a group. Going out, Serialize
 * walks the key registry and SerializeEntry joins key, type id and the text GetValue builds from
 * the typed getter. Coming in, Deserialize cuts the text into lines, TryParseEntry splits each
 * one, and SetValue parses the value and calls the typed setter. Both directions share the type
 * rows and the SaveDataText forms, so a change to one side needs the matching change on the other.
 */
using System.Text;
using Tilezoo.Platform;

namespace PondraEngine.SaveData;

/// <summary>
/// A group as lines of text, to move or inspect it: one entry per key, "key|TYPE|value", in
/// registry order, each ending with "\n". The value is everything after the second '|'.
/// </summary>
public sealed partial class SaveDataGroup
{
    /// <summary>
    /// Only the first two in a line separate anything. Changing the character makes text written
    /// earlier unreadable.
    /// </summary>
    public const char ENTRY_SEPARATOR = '|';

    /// <summary>The group's entry text; entries that cannot be written are left out with an error.</summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        if (_pBackend == null) return "";
        // Must run before _keyDataList is read; the null-forgiving access on the next line relies
        // on it.
        EnsureRegistry();
        List<KeyData> list = _keyDataList!;
        for (int i = 0; i < list.Count; i++)
        {
            string key = list[i]._key;
            string? entry = SerializeEntry(key);
            if (entry == null)
            {
                Log.Error(LOG_TAG + "Serialize: Failed to serialize entry: " + i + ": " + key);
                continue;
            }
            sb.Append(entry).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Applies every line ("\n", "\r" or "\r\n"); keys the text does not mention are left as they are.</summary>
    public void Deserialize(string serialized)
    {
        if (serialized == null) return;
        using var reader = new StringReader(serialized);
        // ReadLine gives no extra empty line after a final line break, so text from Serialize
        // brings no blank entry at its end. A blank line in between is read as an entry and fails.
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            // A bad line is logged and the loop goes on, so lines before and after it still take
            // effect; nothing is rolled back.
            if (!DeserializeEntry(line)) Log.Error(LOG_TAG + "Deserialize: Failed to deserialize entry: " + line);
        }
    }

    /// <summary>
    /// Writes the key as callers know it, not the backend's full key, so the text can be applied to
    /// a group with another prefix. Null means there is no entry, and Serialize then skips the key.
    /// </summary>
    public string? SerializeEntry(string key)
    {
        if (_pBackend == null) return null;
        KeyData? k = FindKeyData(key);
        if (k == null)
        {
            Log.Info(LOG_TAG + "SerializeEntry: Failed to find key: " + key);
            return null;
        }
        ValueTypeData? row = GetValueTypeData(k._valueType);
        if (row == null)
        {
            Log.Info(LOG_TAG + "SerializeEntry: Failed to find value type data for type: " + k._valueType);
            return null;
        }
        // Null comes from a string key without a stored value or from an unknown type. An empty
        // string is not null and gives an entry that ends right after the second separator.
        string? value = GetValue(key, k._valueType);
        if (value == null)
        {
            Log.Info(LOG_TAG + "SerializeEntry: Failed to get value string for key: " + key);
            return null;
        }
        return key + ENTRY_SEPARATOR + row._serializedTypeId + ENTRY_SEPARATOR + value;
    }

    /// <summary>Stores one entry through the typed setter; true when the value was stored.</summary>
    public bool DeserializeEntry(string serialized)
    {
        if (!TryParseEntry(serialized, out string key, out ValueTypeData? row, out string valueStr))
        {
            Log.Error(LOG_TAG + "DeserializeEntry: Failed to deserialize entry: " + serialized);
            return false;
        }
        // The row cannot be null here, because TryParseEntry returns true only after finding one.
        return SetValue(key, valueStr, row!);
    }

    /// <summary>
    /// With TYPE as a known type id, "name|TYPE|a|b" has separators at 4 and 9: the key is "name",
    /// the id is the 4 characters from 5, and the value is "a|b". On true the key is not empty and
    /// the row is set, but the value may be empty.
    /// </summary>
    private static bool TryParseEntry(string entry, out string key, out ValueTypeData? row, out string valueStr)
    {
        key = valueStr = "";
        row = null;
        entry ??= "";
        int first = entry.IndexOf(ENTRY_SEPARATOR);
        // Covers both no separator (-1) and an empty key (0); null and blank entries end here too.
        if (first <= 0)
        {
            Log.Error(S_LOG_TAG + "DeserializeEntry: Failed to find key string in entry: " + entry);
            return false;
        }
        int second = entry.IndexOf(ENTRY_SEPARATOR, first + 1);
        // Refuses an entry with a single separator and one with an empty type id, such as
        // "key||value".
        if (second < 0 || second == first + 1)
        {
            Log.Error(S_LOG_TAG + "DeserializeEntry: Failed to find value type string in entry: " + entry);
            return false;
        }
        string id = entry.Substring(first + 1, second - first - 1);
        row = GetValueTypeData(id);
        if (row == null)
        {
            Log.Error(S_LOG_TAG + "DeserializeEntry: Failed to find value type: '" + id + "' for entry '" + entry + "'");
            return false;
        }
        key = entry.Substring(0, first);
        // When the second separator is the last character this yields an empty string, which is a
        // valid STRING value; for other types the parser in SetValue decides.
        valueStr = entry.Substring(second + 1);
        return true;
    }

    /// <summary>The value in its text form, or null for a type that has none.</summary>
    private string? GetValue(string key, EValueType valueType)
    {
        // A new value type needs a case here and in SetValue, plus a row that GetValueTypeData can
        // find; otherwise its entries fail in one or both directions. The defaults passed to the
        // getters stand in when a registered key has no readable value.
        switch (valueType)
        {
            case EValueType.INT: return SaveDataText.FromInt(GetInt(key, 0));
            case EValueType.FLOAT: return SaveDataText.FromFloat(GetFloat(key, 0f));
            case EValueType.STRING: return GetString(key, null);
            case EValueType.BOOL: return SaveDataText.FromBool(GetBool(key, false));
            case EValueType.LONG: return SaveDataText.FromLong(GetLong(key, 0L));
            // Unsigned values take the decimal form of the other integers, so they move with the group too.
            case EValueType.ULONG: return SaveDataText.FromULong(GetULong(key, 0UL));
            case EValueType.DOUBLE: return SaveDataText.FromDouble(GetDouble(key, 0.0));
            case EValueType.DATE_TIME: return SaveDataText.FromDateTime(GetDateTime(key, default));
            default:
                Log.Error(LOG_TAG + "GetValue: Unexpected value type: " + valueType);
                return null;
        }
    }

    /// <summary>
    /// The type comes from the entry's own text, not from what the key is registered as. True means
    /// the text was accepted and the setter was called.
    /// </summary>
    private bool SetValue(string key, string valueStr, ValueTypeData row)
    {
        // Text comes from outside the program: a bad key is a bad entry here, not a programming error.
        if (!IsValidKey(key))
        {
            Log.Error(LOG_TAG + "SetValue: Invalid save data key: " + key);
            return false;
        }
        // Each case parses before it calls the setter, so text that does not parse leaves the
        // value already stored untouched.
        switch (row._valueType)
        {
            case EValueType.STRING:
                SetString(key, valueStr);
                return true;
            case EValueType.INT:
                if (!SaveDataText.TryParseInt(valueStr, out int i)) return ParseFailed("int", valueStr);
                SetInt(key, i);
                return true;
            case EValueType.FLOAT:
                if (!SaveDataText.TryParseFloat(valueStr, out float f)) return ParseFailed("float", valueStr);
                SetFloat(key, f);
                return true;
            case EValueType.BOOL:
                if (!SaveDataText.TryParseBool(valueStr, out bool b)) return ParseFailed("bool", valueStr);
                SetBool(key, b);
                return true;
            case EValueType.LONG:
                if (!SaveDataText.TryParseLong(valueStr, out long l)) return ParseFailed("long", valueStr);
                SetLong(key, l);
                return true;
            case EValueType.ULONG:
                if (!SaveDataText.TryParseULong(valueStr, out ulong u)) return ParseFailed("ulong", valueStr);
                SetULong(key, u);
                return true;
            case EValueType.DOUBLE:
                if (!SaveDataText.TryParseDouble(valueStr, out double d)) return ParseFailed("double", valueStr);
                SetDouble(key, d);
                return true;
            case EValueType.DATE_TIME:
                if (!SaveDataText.TryParseDateTime(valueStr, out DateTime t)) return ParseFailed("DateTime", valueStr);
                SetDateTime(key, t);
                return true;
            default:
                Log.Error(LOG_TAG + "SetValue: Unexpected value type: " + row._valueType);
                return false;
        }
    }

    /// <summary>
    /// Returns false in every case, so a case in SetValue can log and fail in one statement.
    /// </summary>
    private bool ParseFailed(string typeName, string valueStr)
    {
        Log.Error(LOG_TAG + "SetValue: Failed to parse value as " + typeName + ": " + valueStr);
        return false;
    }
}
