/*
 * Turns a colour into JSON text and back for the options built in JsonSetup. Reading goes through
 * ReadColor, a static method so that GradientJsonConverter can call it for the colour inside a
 * key. It branches on the current token, hex text or object, and takes its tokens and floats from
 * JsonNumbers, so faults surface as JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Serialization;

/// <summary>
/// Reads a colour from HTML hex text ("#RRGGBB", "#RRGGBBAA"; see <see cref="Color.TryParseHtml"/>) or from
/// {"R":..,"G":..,"B":..,"A":..} with channels 0..1 (a missing channel is 0, a missing A is 1). Writes
/// "#RRGGBBAA", so channels are kept to 1/255 steps and clamped to 0..1.
/// </summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadColor(ref reader);

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue("#" + value.ToHtmlRGBA());

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, the string itself
    /// or the closing brace, so a caller's next read lands just past the colour.
    /// </summary>
    internal static Color ReadColor(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            if (Color.TryParseHtml(text, out var c))
            {
                return c;
            }

            throw new JsonException($"\"{text}\" is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\".");
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"a colour is hex text or an object of R, G, B, A; found {JsonNumbers.Describe(ref reader)}.");
        }

        // Alpha starts at 1 and the rest at 0, so {"R":0.5} gives (0.5, 0, 0, 1) and {} gives
        // opaque black. A repeated channel keeps its last value.
        var color = new Color(0, 0, 0, 1);
        while (JsonNumbers.Next(ref reader, "colour") != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            JsonNumbers.Next(ref reader, "colour");
            var v = JsonNumbers.ReadFloat(ref reader, $"colour channel {name}");
            switch (name)
            {
                case "R":
                    color.R = v;
                    break;
                case "G":
                    color.G = v;
                    break;
                case "B":
                    color.B = v;
                    break;
                case "A":
                    color.A = v;
                    break;
                default:
                    throw new JsonException($"a colour has no channel \"{name}\"; use R, G, B and A.");
            }
        }

        return color;
    }
}
