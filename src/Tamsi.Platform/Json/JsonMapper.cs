using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tamsi.Platform.Json;

/// <summary>
/// Reads JSON texts into records and writes records as JSON, on System.Text.Json.
/// <para>
/// What is mapped: exactly the instance fields marked <see cref="JsonFieldAttribute"/>,
/// private ones included, of the record's class and of its base classes. Properties are
/// never mapped, so a record keeps its lower-camel-case fields
/// (<c>[JsonField] private int heightByWidth;</c>) behind capitalised properties. Nested
/// records, lists and arrays of records, strings, numbers, flags and enums (as their
/// integer value) map as one would expect. Records to be read are classes with a
/// parameterless constructor (it may be private); the values it sets are the defaults and
/// constructors with parameters are never used. Read-only fields
/// are mapped too, so a record that is only written can keep its fields readonly.
/// </para>
/// <para>
/// Reading: an empty text (nothing but whitespace) gives no record; anything else must be
/// exactly one JSON object, or <see cref="JsonReadException"/> is thrown with the reason.
/// Keys match field names exactly, case included; unknown keys are ignored; a missing key
/// and a JSON null both keep the field's default; a value of the wrong JSON type (a
/// string for a number, a fraction for an integer) is a read failure.
/// </para>
/// <para>
/// Writing: compact JSON, fields in declaration order with base-class fields first,
/// characters outside ASCII written as they are.
/// </para>
/// The mapping of each type is worked out once and cached; all members are thread-safe.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions s_options = CreateOptions();

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>; null for an empty text.</summary>
    /// <exception cref="JsonReadException">The text is not one JSON object of that shape.</exception>
    public static T? Read<T>(string? text) where T : class => (T?)Read(text, typeof(T));

    /// <summary>Reads <paramref name="text"/> as a record of <paramref name="recordType"/>; null for an empty text.</summary>
    /// <exception cref="JsonReadException">The text is not one JSON object of that shape.</exception>
    public static object? Read(string? text, Type recordType)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        var content = text.AsSpan().Trim(" \t\r\n");
        if (content.IsEmpty)
            return null;
        if (content[0] != '{')
            throw new JsonReadException($"cannot read {recordType.Name}: expected one JSON object, found {DescribeStart(content)}");

        try
        {
            return JsonSerializer.Deserialize(content, s_options.GetTypeInfo(recordType));
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"cannot read {recordType.Name}: {e.Message}", e);
        }
    }

    /// <summary>Writes <paramref name="record"/> (as its runtime type) as compact JSON.</summary>
    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, s_options.GetTypeInfo(record.GetType()));
    }

    /// <summary>Writes <paramref name="record"/> as the UTF-8 bytes of compact JSON, ready for a request body.</summary>
    public static byte[] WriteUtf8(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.SerializeToUtf8Bytes(record, s_options.GetTypeInfo(record.GetType()));
    }

    private static JsonSerializerOptions CreateOptions()
    {
        // The defaults already give exact keys, skipped unknown members and strict numbers.
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { JsonFieldContract.Apply } },
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = false,
        };
        options.MakeReadOnly();
        return options;
    }

    private static string DescribeStart(ReadOnlySpan<char> content) => content[0] switch
    {
        '[' => "an array",
        '"' => "a string",
        't' or 'f' => "a boolean",
        'n' => "null",
        '-' or (>= '0' and <= '9') => "a number",
        _ => $"text that is not JSON (starting with '{content[0]}')",
    };
}
