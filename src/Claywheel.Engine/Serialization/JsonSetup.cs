using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Claywheel.Engine.Serialization;

/// <summary>
/// The one set of JSON options for content and data files: public fields as well as properties, member names
/// exactly as in the code (case-sensitive), comments and trailing commas allowed, enums as their names
/// (written as declared, read in any letter case; numbers are refused),
/// "NaN"/"Infinity" accepted for floats, and a member the type does not have is an error rather than a silently
/// ignored typo. Colours, vectors, quaternions, curves and gradients have compact forms (see their converters).
/// </summary>
public static class JsonSetup
{
    /// <summary>
    /// Read-only shared options; thread-safe to use. For a variant, copy them:
    /// <c>new JsonSerializerOptions(JsonSetup.Options)</c>.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: false));
        options.Converters.Add(new ColorJsonConverter());
        options.Converters.Add(new Vector2JsonConverter());
        options.Converters.Add(new Vector3JsonConverter());
        options.Converters.Add(new Vector4JsonConverter());
        options.Converters.Add(new QuaternionJsonConverter());
        options.Converters.Add(new CurveJsonConverter());
        options.Converters.Add(new GradientJsonConverter());
        options.MakeReadOnly();
        return options;
    }
}
