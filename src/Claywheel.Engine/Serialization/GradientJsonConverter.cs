/*
 * Reads and writes a gradient as one JSON object. Read starts from the keys of a new Gradient,
 * lets the members found replace them, and hands both lists to SetKeys at the end. The two private
 * readers each consume one list, from its opening bracket to its closing one. Write builds the
 * same shape as text and emits it raw, so member names and the order within a key must stay in
 * step between the two directions.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Serialization;

/// <summary>
/// A <see cref="Gradient"/> as {"Mode":"Blend","Colors":[["#RRGGBB", time], ...],"Alphas":[[alpha, time], ...]}.
/// Each member may be left out (Blend, opaque white); a list that is present must hold at least one key.
/// Key colours may also be written as colour objects (see <see cref="ColorJsonConverter"/>); they are written
/// back as "#RRGGBB" (a colour key's own alpha is unused). Written on one line.
/// </summary>
public sealed class GradientJsonConverter : JsonConverter<Gradient>
{
    public override Gradient Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"a gradient is an object of Mode, Colors and Alphas; found {JsonNumbers.Describe(ref reader)}.");
        }

        // A new gradient's own keys stand in for lists the JSON leaves out, so {"Mode":"Fixed"}
        // changes the mode alone.
        var gradient = new Gradient();
        var colors = gradient.ColorKeys;
        var alphas = gradient.AlphaKeys;
        while (JsonNumbers.Next(ref reader, "gradient") != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            JsonNumbers.Next(ref reader, "gradient");
            switch (name)
            {
                case "Mode":
                    // A token that is not a string becomes null and fails the name test below, so
                    // it gets the same message as a wrong word.
                    var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                    // The exact names are tested before Enum.Parse, which would also take numeric
                    // text such as "0". Letter case counts here: "blend" is refused.
                    if (text is not (nameof(GradientMode.Blend) or nameof(GradientMode.Fixed)))
                    {
                        throw new JsonException($"gradient Mode must be \"Blend\" or \"Fixed\"; found {JsonNumbers.Describe(ref reader)}.");
                    }

                    gradient.Mode = Enum.Parse<GradientMode>(text);
                    break;
                case "Colors":
                    colors = ReadColorKeys(ref reader);
                    break;
                case "Alphas":
                    alphas = ReadAlphaKeys(ref reader);
                    break;
                default:
                    throw new JsonException($"a gradient has no member \"{name}\"; use Mode, Colors and Alphas.");
            }
        }

        // Both lists are set together after the loop, so the members may come in any order. If a
        // list is repeated, the last one wins.
        gradient.SetKeys(colors, alphas);
        return gradient;
    }

    public override void Write(Utf8JsonWriter writer, Gradient value, JsonSerializerOptions options)
    {
        // One line per gradient, as for curves.
        var text = new StringBuilder();
        text.Append("{\"Mode\": \"").Append(value.Mode.ToString()).Append("\", \"Colors\": [");
        var colors = value.ColorKeys;
        for (var i = 0; i < colors.Length; i++)
        {
            // The separator is joined to the key's opening, so no comma leads or trails. A second
            // key at time 0.5 adds , ["#RRGGBB", 0.5] with its own digits.
            text.Append(i == 0 ? "[\"#" : ", [\"#").Append(colors[i].Color.ToHtmlRGB()).Append("\", ")
                .Append(JsonNumbers.Format(colors[i].Time)).Append(']');
        }

        text.Append("], \"Alphas\": [");
        var alphas = value.AlphaKeys;
        for (var i = 0; i < alphas.Length; i++)
        {
            text.Append(i == 0 ? string.Empty : ", ");
            // Alpha goes first and time second, the order in which ReadAlphaKeys takes k[0] and
            // k[1].
            JsonNumbers.AppendArray(text, [alphas[i].Alpha, alphas[i].Time]);
        }

        // A raw value bypasses the writer's indentation, which keeps the gradient on one line even
        // under WriteIndented.
        writer.WriteRawValue(text.Append("]}").ToString());
    }

    private static GradientColorKey[] ReadColorKeys(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"gradient Colors: expected an array of [colour, time], found {JsonNumbers.Describe(ref reader)}.");
        }

        var keys = new List<GradientColorKey>();
        while (JsonNumbers.Next(ref reader, "gradient Colors") != JsonTokenType.EndArray)
        {
            // Keys are numbered from 0 in messages, by how many were read before this one.
            var what = $"gradient colour key {keys.Count}";
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException($"{what}: expected [colour, time], found {JsonNumbers.Describe(ref reader)}.");
            }

            JsonNumbers.Next(ref reader, what);
            // ReadColor stops on the colour's last token, whether hex text or an object, so the
            // next step always reaches the time.
            var color = ColorJsonConverter.ReadColor(ref reader);
            JsonNumbers.Next(ref reader, what);
            var time = JsonNumbers.ReadFloat(ref reader, what);
            // The token after the time must close the key; a third element such as in ["#FF0000",
            // 0, 1] is refused here.
            if (JsonNumbers.Next(ref reader, what) != JsonTokenType.EndArray)
            {
                throw new JsonException($"{what}: expected [colour, time] and nothing more.");
            }

            keys.Add(new GradientColorKey(color, time));
        }

        // An empty list is an error; leaving the member out is the way to get the default keys.
        if (keys.Count == 0)
        {
            throw new JsonException("gradient Colors: at least one colour key is needed.");
        }

        return [.. keys];
    }

    private static GradientAlphaKey[] ReadAlphaKeys(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"gradient Alphas: expected an array of [alpha, time], found {JsonNumbers.Describe(ref reader)}.");
        }

        var keys = new List<GradientAlphaKey>();
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns. Reuse leaves no stale numbers, because ReadArray either fills both slots or
        // throws.
        Span<float> k = stackalloc float[2];
        while (JsonNumbers.Next(ref reader, "gradient Alphas") != JsonTokenType.EndArray)
        {
            JsonNumbers.ReadArray(ref reader, k, $"gradient alpha key {keys.Count}");
            keys.Add(new GradientAlphaKey(k[0], k[1]));
        }

        if (keys.Count == 0)
        {
            throw new JsonException("gradient Alphas: at least one alpha key is needed.");
        }

        return [.. keys];
    }
}
