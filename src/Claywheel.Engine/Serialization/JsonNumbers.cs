using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Claywheel.Engine.Serialization;

/// <summary>Float reading and writing shared by the converters; non-finite values travel as "NaN", "Infinity", "-Infinity".</summary>
internal static class JsonNumbers
{
    /// <summary>Reads the number at the reader's current token.</summary>
    public static float ReadFloat(ref Utf8JsonReader reader, string what)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetSingle(out var f))
            {
                return f;
            }
        }
        else if (reader.TokenType == JsonTokenType.String)
        {
            switch (reader.GetString())
            {
                case "NaN":
                    return float.NaN;
                case "Infinity":
                    return float.PositiveInfinity;
                case "-Infinity":
                    return float.NegativeInfinity;
            }
        }

        throw new JsonException($"{what}: expected a number, found {Describe(ref reader)}.");
    }

    /// <summary>Reads "[n0, n1, ...]" of exactly <paramref name="into"/>.Length numbers, starting at its '['.</summary>
    public static void ReadArray(ref Utf8JsonReader reader, scoped Span<float> into, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"{what}: expected an array of {into.Length} numbers, found {Describe(ref reader)}.");
        }

        var n = 0;
        while (Next(ref reader, what) != JsonTokenType.EndArray)
        {
            if (n == into.Length)
            {
                throw new JsonException($"{what}: expected {into.Length} numbers, found more.");
            }

            into[n++] = ReadFloat(ref reader, what);
        }

        if (n != into.Length)
        {
            throw new JsonException($"{what}: expected {into.Length} numbers, found {n}.");
        }
    }

    /// <summary>Writes "[n0, n1, ...]" on one line, so vectors stay readable in indented files.</summary>
    public static void WriteArray(Utf8JsonWriter writer, ReadOnlySpan<float> values) =>
        writer.WriteRawValue(AppendArray(new StringBuilder(), values).ToString());

    public static StringBuilder AppendArray(StringBuilder text, ReadOnlySpan<float> values)
    {
        text.Append('[');
        for (var i = 0; i < values.Length; i++)
        {
            text.Append(i == 0 ? string.Empty : ", ").Append(Format(values[i]));
        }

        return text.Append(']');
    }

    /// <summary>A float as JSON text that reads back to the same bits.</summary>
    public static string Format(float value) =>
        float.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture)
        : float.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"";

    /// <summary>Moves to the next token; running out of input is a fault, not a silent end.</summary>
    public static JsonTokenType Next(ref Utf8JsonReader reader, string what)
    {
        if (!reader.Read())
        {
            throw new JsonException($"{what}: the text ends too early.");
        }

        return reader.TokenType;
    }

    public static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => $"the text \"{reader.GetString()}\"",
        JsonTokenType.Number => $"the number {reader.GetDouble().ToString(CultureInfo.InvariantCulture)}",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.True or JsonTokenType.False => "a true/false value",
        JsonTokenType.Null => "null",
        _ => reader.TokenType.ToString(),
    };
}
