using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Serialization;

/// <summary>
/// A <see cref="Curve"/> as an array of keys, each [time, value] (automatic tangents, as
/// <see cref="Curve.AddKey(float, float)"/> gives them) or [time, value, inTangent, outTangent] (kept as
/// written). Two keys at the same time are a fault. Writes every key with its four numbers, on one line.
/// </summary>
public sealed class CurveJsonConverter : JsonConverter<Curve>
{
    public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"a curve is an array of keys [time, value] or [time, value, in, out]; found {JsonNumbers.Describe(ref reader)}.");
        }

        var curve = new Curve();
        Span<float> k = stackalloc float[4];
        while (JsonNumbers.Next(ref reader, "curve") != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException($"curve key {curve.Length}: expected [time, value] or [time, value, in, out], found {JsonNumbers.Describe(ref reader)}.");
            }

            var n = 0;
            while (JsonNumbers.Next(ref reader, "curve key") != JsonTokenType.EndArray)
            {
                if (n == 4)
                {
                    throw new JsonException($"curve key {curve.Length}: more than 4 numbers.");
                }

                k[n++] = JsonNumbers.ReadFloat(ref reader, $"curve key {curve.Length}");
            }

            if (n is not (2 or 4))
            {
                throw new JsonException($"curve key {curve.Length}: {n} numbers; write [time, value] or [time, value, in, out].");
            }

            if (!float.IsFinite(k[0]))
            {
                throw new JsonException($"curve key {curve.Length}: the time {k[0]} is not a finite number.");
            }

            for (var i = 0; i < curve.Length; i++)
            {
                if (curve[i].Time == k[0])
                {
                    throw new JsonException($"curve: two keys at time {k[0]}.");
                }
            }

            var index = n == 2 ? curve.AddKey(k[0], k[1]) : curve.AddKey(new Keyframe(k[0], k[1], k[2], k[3]));
            System.Diagnostics.Debug.Assert(index >= 0, "times were checked above");
        }

        return curve;
    }

    public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options)
    {
        // One line per curve: indenting every number of every key makes content files unreadable.
        var text = new StringBuilder("[");
        for (var i = 0; i < value.Length; i++)
        {
            var key = value[i];
            text.Append(i == 0 ? string.Empty : ", ");
            JsonNumbers.AppendArray(text, [key.Time, key.Value, key.InTangent, key.OutTangent]);
        }

        writer.WriteRawValue(text.Append(']').ToString());
    }
}
