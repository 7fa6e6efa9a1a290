using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace App.API;

/// <summary>
/// JSON forms of the server records.
/// <para>Writing: compact, every public field present, nulls written as <c>null</c>, enums by name.
/// Members are the record's public fields (computed properties are not members). They appear in the
/// order a reflection-driven field serializer lists them: the record's own fields first, then those of
/// its base, then of the base's base, each group in declaration order.</para>
/// <para>Reading: unknown members are ignored and absent members keep the record's defaults. A null
/// for a number or bool field never fails; it leaves the default. A number or true/false where text is
/// expected is kept as its JSON text, and numbers given as text are read as numbers.</para>
/// </summary>
public static class RecordJson
{
    /// <summary>Options of the writer (requests, stored lists, log copies).</summary>
    public static JsonSerializerOptions WriteOptions { get; } = CreateWriteOptions();

    /// <summary>Reader of the newer answers: names matched as the general serializer does
    /// (exact first, then ignoring case), null members leave the field's default.</summary>
    public static JsonSerializerOptions ResponseOptions { get; } = CreateReadOptions(caseInsensitive: true, ignoreNulls: true);

    /// <summary>General reader with default settings: like <see cref="ResponseOptions"/>, but a null
    /// member sets a text, array or record field to null.</summary>
    public static JsonSerializerOptions GeneralOptions { get; } = CreateReadOptions(caseInsensitive: true, ignoreNulls: false);

    /// <summary>Strict field-by-field reader of the legacy answers: member names must match exactly.</summary>
    public static JsonSerializerOptions StrictOptions { get; } = CreateReadOptions(caseInsensitive: false, ignoreNulls: false);

    /// <summary>JSON text of a request record (or any other record).</summary>
    public static string SerializeRequest(object? request) => Serialize(request);

    /// <summary>JSON text of a record, by its runtime type.</summary>
    public static string Serialize(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), WriteOptions);

    /// <summary>UTF-8 bytes of the JSON text of a record, by its runtime type.</summary>
    public static byte[] SerializeToUtf8(object? value) =>
        value == null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), WriteOptions);

    /// <summary>Reads a newer answer; null values are ignored. Empty text gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON of the record's shape.</exception>
    public static T? DeserializeResponse<T>(string? text) => Read<T>(text, ResponseOptions);

    /// <summary>Reads with the general reader's default settings. Empty text gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON of the record's shape.</exception>
    public static T? Deserialize<T>(string? text) => Read<T>(text, GeneralOptions);

    /// <summary>Reads a legacy answer with exact, case-sensitive member names. Empty text gives null.</summary>
    /// <exception cref="JsonException">The text is not JSON of the record's shape.</exception>
    public static T? DeserializeStrict<T>(string? text) => Read<T>(text, StrictOptions);

    private static T? Read<T>(string? text, JsonSerializerOptions options) =>
        string.IsNullOrWhiteSpace(text) ? default : JsonSerializer.Deserialize<T>(text, options);

    private static JsonSerializerOptions CreateWriteOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            // Names and texts are written as they are (no \u escapes for accented letters).
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldMembersInOrder } },
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.MakeReadOnly();
        return options;
    }

    private static JsonSerializerOptions CreateReadOptions(bool caseInsensitive, bool ignoreNulls)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = caseInsensitive,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver
            {
                Modifiers = { FieldMembersInOrder, info => TolerateNulls(info, ignoreNulls) },
            },
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new LenientStringConverter());
        options.MakeReadOnly();
        return options;
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<(Type, string), int>> _fieldOrder = new();

    /// <summary>On types that carry public fields, the fields alone are the members, in serializer order.</summary>
    private static void FieldMembersInOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var order = _fieldOrder.GetOrAdd(info.Type, FieldOrder);
        if (order.Count == 0) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is FieldInfo f && order.TryGetValue((f.DeclaringType!, f.Name), out int n))
                p.Order = n;
            else
                info.Properties.RemoveAt(i);
        }
    }

    private static Dictionary<(Type, string), int> FieldOrder(Type type)
    {
        var order = new Dictionary<(Type, string), int>();
        int n = 0;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields) order[(t, f.Name)] = n++;
        }
        return order;
    }

    /// <summary>
    /// A null for a number or bool field leaves its default instead of failing the whole answer; with
    /// <paramref name="ignoreNulls"/> a null leaves every other field's default as well.
    /// </summary>
    private static void TolerateNulls(JsonTypeInfo info, bool ignoreNulls)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = 0; i < info.Properties.Count; i++)
        {
            var p = info.Properties[i];
            if (p.Set is not { } set) continue;
            var type = p.PropertyType;
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            {
                if (p.AttributeProvider is not FieldInfo field) continue;
                var tolerant = info.CreateJsonPropertyInfo(typeof(Nullable<>).MakeGenericType(type), p.Name);
                tolerant.AttributeProvider = field;
                tolerant.Order = p.Order;
                tolerant.NumberHandling = p.NumberHandling;
                tolerant.Get = field.GetValue;
                tolerant.Set = (o, v) => { if (v != null) field.SetValue(o, v); };
                info.Properties[i] = tolerant;
            }
            else if (ignoreNulls)
            {
                p.Set = (o, v) => { if (v != null) set(o, v); };
            }
        }
    }

    /// <summary>Reads a number or true/false where text is expected as its JSON text.</summary>
    private sealed class LenientStringConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                _ => throw new JsonException("Expected text, found " + reader.TokenType + "."),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);

        public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetString() ?? "";

        public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WritePropertyName(value);
    }
}
