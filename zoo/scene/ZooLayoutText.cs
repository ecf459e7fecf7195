using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The zoo's table as text (JSON), for level bundles: <see cref="Write"/> gives the text of a layout and
/// <see cref="Read"/> gives it back, the same layout, field for field. Reading is strict: an unknown or
/// missing field, a wrong type or a null where a value belongs is an error naming where in the text it
/// is; a layout that reads but breaks the table's rules fails the validator's check, naming the entry.
/// </summary>
public static class ZooLayoutText
{
    public const string DEBUG_LOG_PREFIX = "[ZooLayoutText] ";

    /// <summary>The content kind of a level bundle holding a zoo.</summary>
    public const string CONTENT_KIND = "zoo-layout";

    private static readonly JsonSerializerOptions OPTIONS = MakeOptions();

    public static string Write(ZooLayout layout) => JsonSerializer.Serialize(layout, OPTIONS);

    /// <summary>The layout of <paramref name="text"/>, checked; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static ZooLayout Read(string text)
    {
        ZooLayout? layout;
        try
        {
            layout = JsonSerializer.Deserialize<ZooLayout>(text, OPTIONS);
        }
        catch (JsonException e)
        {
            throw new FormatException("the zoo's table does not read: " + e.Message, e);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            throw new FormatException("the zoo's table does not read: " + e.Message, e);
        }
        if (layout == null) throw new FormatException("the zoo's table is empty");
        try
        {
            ZooTableValidator.Validate(layout);
        }
        catch (ZooTableException e)
        {
            throw new FormatException("the zoo's table breaks a rule: " + e.Message, e);
        }
        catch (Exception e) when (e is NullReferenceException or IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            // A shape the validator does not expect (an empty list where it takes the first entry, say) is still the table's fault.
            throw new FormatException("the zoo's table cannot be checked: " + e.Message, e);
        }
        return layout;
    }

    private static JsonSerializerOptions MakeOptions()
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = true,
            // Names like the table's own, so the text reads as the code does.
            PropertyNamingPolicy = null,
            IgnoreReadOnlyProperties = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            MaxDepth = 32,
        };
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        return o;
    }

    // Vectors as [x, y] and [x, y, z]: short, and no field is ever left out by accident.
    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[2];
            ReadNumbers(ref reader, v);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[3];
            ReadNumbers(ref reader, v);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private static void ReadNumbers(ref Utf8JsonReader reader, scoped Span<float> into)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a vector is an array of " + into.Length + " numbers");
        for (int i = 0; i < into.Length; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException("a vector is an array of " + into.Length + " numbers");
            float f = reader.GetSingle();
            if (!float.IsFinite(f)) throw new JsonException("a vector's numbers must be finite");
            into[i] = f;
        }
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a vector is an array of " + into.Length + " numbers");
    }
}
