using System.Globalization;
using System.Text.Json;

namespace Claywheel.Tests.Reliability;

/// <summary>A settings file as the kill tests compare it: each key with its typed value as text.</summary>
internal static class SettingsFileState
{
    /// <summary>The file as key and typed value text; any fault in it fails the test.</summary>
    public static Dictionary<string, string> ReadStrictly(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(path));
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in json.RootElement.GetProperty("values").EnumerateObject())
        {
            var typed = Assert.Single(property.Value.EnumerateObject());
            state[property.Name] = typed.Name switch
            {
                "int" => "int " + typed.Value.GetInt32().ToString(CultureInfo.InvariantCulture),
                "float" => "float " + typed.Value.GetString(),
                "string" => "string " + JsonSerializer.Serialize(typed.Value.GetString()),
                _ => throw new InvalidDataException($"{path}: key {property.Name} has the type {typed.Name}"),
            };
        }

        return state;
    }

    public static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var other) && other == p.Value);

    public static string Show(Dictionary<string, string> state) =>
        string.Join(", ", state.Select(p => $"{p.Key}={p.Value}"));
}
