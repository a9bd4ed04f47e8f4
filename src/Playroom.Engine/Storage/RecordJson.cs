using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Playroom.Engine.Storage;

/// <summary>
/// JSON for plain records: the public instance fields, under their declared names, in declaration
/// order (fields of a base class first); properties are never written or read. Output is compact;
/// enums are written as their integer value and must hold a defined value (or be [Flags]) on reading;
/// lists are arrays and null references are <c>null</c>.
/// </summary>
/// <remarks>
/// On reading, unknown keys are ignored and missing keys keep the value the record's constructor gave.
/// A null for a field declared non-nullable is refused, so that a loaded record never holds a null
/// the code does not expect. Every failure to read is a <see cref="RecordFormatException"/>.
/// </remarks>
public static class RecordJson
{
    static JsonSerializerOptions? generatedOptions;
    static JsonSerializerOptions? reflectionOptions;

    // Without generated contracts (the engine's own tests, tools), contracts are built by reflection.
    static JsonSerializerOptions Options => generatedOptions ?? (reflectionOptions ??= ReflectionOptions());

    /// <summary>
    /// Reads and writes records through contracts generated at compile time (a <see cref="JsonSerializerContext"/>
    /// naming every record type) instead of building them by reflection: faster at start-up, and kept whole by a
    /// trimmed or ahead-of-time compiled build. <paramref name="enums"/> are the records' enums, each as a
    /// <see cref="DefinedEnumConverter{TEnum}"/>. Call once at start-up, before the first record is read; the text
    /// written and accepted stays the same.
    /// </summary>
    public static void UseGenerated(IJsonTypeInfoResolver generated, params JsonConverter[] enums)
    {
        ArgumentNullException.ThrowIfNull(generated);
        generatedOptions = CreateOptions(generated, enums);
    }

    /// <summary>The record as compact JSON.</summary>
    public static string Serialize<T>(T record)
    {
        if (record is null) throw new ArgumentNullException(nameof(record));
        return JsonSerializer.Serialize(record, Contract<T>());
    }

    /// <summary>Reads a record from <paramref name="json"/>.</summary>
    /// <exception cref="RecordFormatException">The text is not a JSON object that fits <typeparamref name="T"/>.</exception>
    public static T Deserialize<T>(string json) where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        T? record;
        try
        {
            record = JsonSerializer.Deserialize(json, Contract<T>());
        }
        catch (JsonException ex)
        {
            var field = FieldOf(ex.Path);
            var what = field is null ? "" : $" at field '{field}'";
            throw new RecordFormatException(typeof(T), field, $"Not a valid {typeof(T).Name} record{what}: {ex.Message}", ex);
        }
        // A bare "null" deserialises to null without complaint.
        if (record is null)
            throw new RecordFormatException(typeof(T), null, $"Not a valid {typeof(T).Name} record: the text is null, not an object");
        return record;
    }

    /// <summary>
    /// What can still be read from a record that <see cref="Deserialize{T}"/> refuses: each of the record's fields
    /// that reads on its own is kept, the others keep the value the constructor gives them. <paramref name="check"/>
    /// (optional) names a field whose value the caller cannot work with; that field is dropped too, and the check
    /// runs again. Null when the text is not a JSON object, or when none of the record's fields could be kept.
    /// </summary>
    /// <param name="kept">The record's fields taken from the text.</param>
    /// <param name="dropped">The record's fields left at their defaults because their stored value was refused.</param>
    public static T? Salvage<T>(string json, Func<T, string?>? check, out IReadOnlyList<string> kept, out IReadOnlyList<string> dropped)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        var keptNames = new List<string>();
        var droppedNames = new List<string>();
        kept = keptNames;
        dropped = droppedNames;
        var contract = Contract<T>();
        var fields = contract.Properties.Where(p => !p.IsExtensionData).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 }); }
        catch (JsonException) { return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            // By name, so that a key given twice is judged by its last value, as the reader does.
            var good = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            // Keys that are no field go along, for a record that keeps unknown keys ([JsonExtensionData]).
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                good.Remove(p.Name);
                droppedNames.Remove(p.Name);
                if (TryRead(contract, new[] { new KeyValuePair<string, JsonElement>(p.Name, p.Value) }) != null) good[p.Name] = p.Value;
                else droppedNames.Add(p.Name);
            }
            while (good.Keys.Any(fields.Contains))
            {
                var record = TryRead(contract, good);
                if (record == null) return null;
                if (check?.Invoke(record) is not { } bad)
                {
                    keptNames.AddRange(good.Keys.Where(fields.Contains));
                    return record;
                }
                // A default the check refuses cannot be mended by dropping more.
                if (!good.Remove(bad)) return null;
                droppedNames.Add(bad);
            }
            return null;
        }
    }

    static T? TryRead<T>(JsonTypeInfo<T> contract, IEnumerable<KeyValuePair<string, JsonElement>> members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, value) in members)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        try { return JsonSerializer.Deserialize(buffer.WrittenSpan, contract); }
        catch (JsonException) { return default; }
    }

    static JsonTypeInfo<T> Contract<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    static string? FieldOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return null;
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reached only when no generated contracts were installed, which a precompiled build refuses below; the game installs its contracts before its first record.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "As above: a build without dynamic code never builds contracts by reflection.")]
    static JsonSerializerOptions ReflectionOptions()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
            throw new InvalidOperationException("This build reads and writes records only through generated contracts: call RecordJson.UseGenerated first");
        return CreateOptions(new DefaultJsonTypeInfoResolver(), Array.Empty<JsonConverter>(), new DefinedEnumConverterFactory());
    }

    static JsonSerializerOptions CreateOptions(IJsonTypeInfoResolver resolver, JsonConverter[] enums, JsonConverter? anyEnum = null)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNamingPolicy = null,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.Strict,
            RespectNullableAnnotations = true,
            TypeInfoResolver = resolver.WithAddedModifier(FieldsOnly),
        };
        foreach (var e in enums) options.Converters.Add(e);
        // Generated contracts name their enums; the reflection path makes a converter for any enum it meets.
        if (anyEnum != null) options.Converters.Add(anyEnum);
        options.MakeReadOnly();
        return options;
    }

    // Runs once per type: the options cache the resulting contract.
    static void FieldsOnly(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;
        var fields = new List<(JsonPropertyInfo Info, int Depth, int Index)>();
        foreach (var property in typeInfo.Properties)
        {
            if (property.AttributeProvider is not FieldInfo field) continue;
            // Writing is lenient about nulls (the code that built the record owns them);
            // reading is strict, through RespectNullableAnnotations.
            if (!property.PropertyType.IsValueType) property.IsGetNullable = true;
            fields.Add((property, DepthOf(field.DeclaringType!), fields.Count));
        }
        // Both resolvers list a class's own members in declaration order but a derived class's before its base's:
        // base classes first, each in the order given. (Metadata tokens would say the same, but a precompiled
        // build has none.)
        fields.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Index.CompareTo(b.Index));
        typeInfo.Properties.Clear();
        foreach (var f in fields) typeInfo.Properties.Add(f.Info);
    }

    static int DepthOf(Type type)
    {
        int depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    [RequiresDynamicCode("Makes a converter for an enum named at run time.")]
    sealed class DefinedEnumConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        [UnconditionalSuppressMessage("Trimming", "IL2071", Justification = "DefinedEnumConverter<TEnum> needs no constructor of TEnum; the requirement comes from the struct constraint.")]
        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(DefinedEnumConverter<>).MakeGenericType(typeToConvert))!;
    }
}

/// <summary>Enums as their integer value; on reading, a value outside a non-[Flags] enum is a format error.</summary>
public sealed class DefinedEnumConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
{
    static readonly bool IsFlags = typeof(TEnum).IsDefined(typeof(FlagsAttribute), inherit: false);
    static readonly bool IsUnsigned = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TEnum))) is
        TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;

    public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"Expected a number for {typeof(TEnum).Name}, found {reader.TokenType}");
        TEnum value;
        if (IsUnsigned)
        {
            if (!reader.TryGetUInt64(out var u)) throw OutOfRange();
            value = (TEnum)Enum.ToObject(typeof(TEnum), u);
            if (Convert.ToUInt64(value) != u) throw OutOfRange();
        }
        else
        {
            if (!reader.TryGetInt64(out var s)) throw OutOfRange();
            value = (TEnum)Enum.ToObject(typeof(TEnum), s);
            if (Convert.ToInt64(value) != s) throw OutOfRange();
        }
        if (!IsFlags && !Enum.IsDefined(value)) throw OutOfRange();
        return value;
    }

    public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options)
    {
        if (IsUnsigned) writer.WriteNumberValue(Convert.ToUInt64(value));
        else writer.WriteNumberValue(Convert.ToInt64(value));
    }

    static JsonException OutOfRange() => new($"Not a defined value of {typeof(TEnum).Name}");
}
