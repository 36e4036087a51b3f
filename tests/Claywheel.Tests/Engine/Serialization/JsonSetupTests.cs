/*
 * Checks the shared JSON options with which engine values are read from and written to text. Read
 * and Write pass everything through JsonSetup.Options, and Sample gathers the converted types in
 * one object, so that a single document can exercise them together. The tests cover hand-written
 * input, a round trip without loss, the defaults for missing members, and errors that tell an
 * author what is wrong.
 */
using System.Numerics;
using System.Text.Json;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Serialization;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Serialization;

public enum Shape
{
    Round,
    Tall,
}

/// <summary>
/// Mixes public fields with a property, so the options must handle both. The initial values are
/// what a member keeps when the JSON leaves it out.
/// </summary>
public sealed class Sample
{
    public int Count;
    public string Name { get; set; } = string.Empty;
    public Shape Shape;
    public Color Tint = Color.White;
    public Color? Optional;
    public Vector2 Scale;
    public Vector3 Position;
    public Vector4 Extra;
    public Quaternion Rotation = Quaternion.Identity;
    public Curve Profile = new();
    public Gradient Colours = new();
    public List<float> Numbers = [];
}

public sealed class JsonSetupTests : SceneTest
{
    /// <summary>
    /// The null-forgiving mark fits because none of the inputs here is the JSON literal null.
    /// </summary>
    private static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, JsonSetup.Options)!;

    private static string Write<T>(T value) => JsonSerializer.Serialize(value, JsonSetup.Options);

    [Fact]
    public void Options_ReadContentStyleFiles()
    {
        // Besides the values, this text relies on comments, trailing commas and "NaN" in quotes,
        // which plain System.Text.Json settings reject.
        var sample = Read<Sample>("""
            {
              // authors leave notes
              "Count": 3,
              "Name": "Vase",
              "Shape": "Tall",
              "Tint": "#FF800080",
              "Optional": { "R": 0.5, "B": 1 },
              "Scale": [1.5, 2],
              "Position": [1, -2, 3.25],
              "Extra": [1, 2, 3, 4],
              "Rotation": [0, 0.7071068, 0, 0.7071068],
              "Profile": [[0, 0.5], [1, 0.8],],
              "Colours": { "Mode": "Fixed", "Colors": [["#FF0000", 0], ["#0000FF", 1]] },
              "Numbers": [1, 2.5, "NaN",],
            }
            """);

        Assert.Equal(3, sample.Count);
        Assert.Equal("Vase", sample.Name);
        Assert.Equal(Shape.Tall, sample.Shape);
        // The eight digits are red, green, blue, alpha. Hex 80 is 128, hence 128 / 255 and not
        // exactly one half.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), sample.Tint);
        // The text gives R and B alone: a missing G reads as 0 and a missing alpha as 1.
        Assert.Equal(new Color(0.5f, 0, 1, 1), sample.Optional);
        Assert.Equal(new Vector2(1.5f, 2), sample.Scale);
        Assert.Equal(new Vector3(1, -2, 3.25f), sample.Position);
        Assert.Equal(new Vector4(1, 2, 3, 4), sample.Extra);
        Assert.Equal(new Quaternion(0, 0.7071068f, 0, 0.7071068f), sample.Rotation);
        // Two short keys are joined by a straight line, so halfway between 0.5 and 0.8 is 0.65.
        Assert.Equal(0.65f, sample.Profile.Evaluate(0.5f), 1e-6f);
        Assert.Equal(GradientMode.Fixed, sample.Colours.Mode);
        // In Fixed mode the colour is that of the next key, here blue at 1, with no blending
        // between the two.
        Assert.Equal(Color.Blue, sample.Colours.Evaluate(0.5f));
        Assert.Equal(3, sample.Numbers.Count);
        Assert.True(float.IsNaN(sample.Numbers[2]));
    }

    [Fact]
    public void Options_RoundTripEveryConvertedType()
    {
        var profile = new Curve();
        profile.AddKey(0f, 0.3f);
        profile.AddKey(0.37f, 0.85f);
        profile.AddKey(1f, 0.2f);
        // Infinite and uneven tangents cannot be derived from neighbouring keys, so they survive
        // only if the key is written out in full.
        profile.AddKey(new Keyframe(1.5f, 0.1f, float.PositiveInfinity, -0.123456789f));
        var colours = new Gradient { Mode = GradientMode.Fixed };
        // Key colours travel as hex, so these sit on the 1/255 grid.
        colours.SetKeys([new(new Color(1, 128 / 255f, 0), 0.1f), new(new Color(0.2f, 0.4f, 0.6f), 0.9f)], [new(0.25f, 0), new(1f / 3f, 0.7f)]);
        // Chosen to be hard to carry through text: a negative zero, an infinity, thirds, very
        // small and very large numbers, and a name with quotes and accents.
        var original = new Sample
        {
            Count = -7,
            Name = "Tōkyō \"pot\"",
            Shape = Shape.Round,
            Tint = new Color(0.2f, 0.4f, 0.6f, 0.8f),
            Scale = new Vector2(0.1f, 1e-7f),
            Position = new Vector3(1f / 3f, -0f, 123456.78f),
            Extra = new Vector4(float.NegativeInfinity, 1, 2, 3),
            Rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
            Profile = profile,
            Colours = colours,
            Numbers = [0.1f, float.MaxValue],
        };

        var json = Write(original);
        var back = Read<Sample>(json);

        Assert.Contains("\"Shape\": \"Round\"", json, StringComparison.Ordinal);
        // 0.2, 0.4, 0.6 and 0.8 times 255 are 51, 102, 153 and 204, or 33, 66, 99 and CC in hex.
        Assert.Contains("\"Tint\": \"#336699CC\"", json, StringComparison.Ordinal);
        Assert.Equal(original.Count, back.Count);
        Assert.Equal(original.Name, back.Name);
        Assert.Equal(original.Tint, back.Tint);
        Assert.Null(back.Optional);
        Assert.Equal(original.Scale, back.Scale);
        Assert.Equal(original.Position, back.Position);
        // Negative zero equals zero in a normal comparison, so the sign shows up in the bits
        // alone.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(back.Position.Y));
        Assert.Equal(original.Extra, back.Extra);
        Assert.Equal(original.Rotation, back.Rotation);
        Assert.Equal(original.Profile.Keys, back.Profile.Keys);
        Assert.Equal(original.Colours.Mode, back.Colours.Mode);
        Assert.Equal(original.Colours.ColorKeys, back.Colours.ColorKeys);
        Assert.Equal(original.Colours.AlphaKeys, back.Colours.AlphaKeys);
        Assert.Equal(original.Numbers, back.Numbers);
        // Writing the copy must give the same text, which also catches a difference that the
        // comparisons above miss.
        Assert.Equal(json, Write(back));
    }

    /// <summary>
    /// Short hex doubles its digits, so f80 becomes FF8800. Object channels are rounded: 0.5 is
    /// 127.5 and becomes 80, 0.25 is 63.75 and becomes 40. Missing colour channels are 0 and
    /// missing alpha is FF.
    /// </summary>
    [Theory]
    [InlineData("\"#FF8000\"", "FF8000FF")]
    [InlineData("\"#FF800040\"", "FF800040")]
    [InlineData("\"#f80\"", "FF8800FF")]
    [InlineData("{\"R\":1,\"G\":0.5,\"B\":0}", "FF8000FF")]
    [InlineData("{\"A\":0.25}", "00000040")]
    [InlineData("{}", "000000FF")]
    public void Color_ReadsHexAndObjects(string json, string hex)
    {
        Assert.Equal(hex, Read<Color>(json).ToHtmlRGBA());
    }

    [Fact]
    public void Curve_ShortKeysGetAutomaticTangentsLongKeysKeepTheirs()
    {
        var curve = Read<Curve>("[[1, 0], [0, 0, 3, 3], [0.5, 1]]");

        // Sorted by time; the written key keeps 3; the peak at 0.5 is flat; the end points at the peak: -2.
        Assert.Equal(3f, curve[0].OutTangent);
        Assert.Equal(0f, curve[1].InTangent);
        // The slope from the peak (0.5, 1) to the end (1, 0) is -1 / 0.5 = -2.
        Assert.Equal(-2f, curve[2].InTangent, 1e-6f);

        // Keys read from two-number entries must get the same tangents as keys added one at a time
        // through AddKey.
        var sameAsAddKey = new Curve();
        sameAsAddKey.AddKey(0f, 0.2f);
        sameAsAddKey.AddKey(0.4f, 0.9f);
        sameAsAddKey.AddKey(0.7f, 0.6f);
        sameAsAddKey.AddKey(1f, 0.65f);
        Assert.Equal(sameAsAddKey.Keys, Read<Curve>("[[0, 0.2], [0.4, 0.9], [0.7, 0.6], [1, 0.65]]").Keys);
        Assert.Equal(0, Read<Curve>("[]").Length);
    }

    /// <summary>
    /// The second value is a piece of text that the error must contain, so an author can find the
    /// faulty entry. Rewording a converter's message can break a case here.
    /// </summary>
    [Theory]
    // Colours.
    [InlineData("{\"Tint\": \"#GG0000\"}", "#GG0000")]
    [InlineData("{\"Tint\": {\"R\": 1, \"Q\": 2}}", "\"Q\"")]
    [InlineData("{\"Tint\": 5}", "hex text")]
    [InlineData("{\"Tint\": {\"R\": \"x\"}}", "channel R")]
    // Vectors.
    [InlineData("{\"Position\": [1, 2]}", "Vector3")]
    [InlineData("{\"Scale\": [1, 2, 3]}", "Vector2")]
    [InlineData("{\"Rotation\": {\"X\": 0}}", "Quaternion")]
    // Curves.
    [InlineData("{\"Profile\": [[0, 1], [0, 2]]}", "two keys at time 0")]
    [InlineData("{\"Profile\": [[0, 1, 2]]}", "3 numbers")]
    [InlineData("{\"Profile\": [[\"Infinity\", 1]]}", "not a finite number")]
    [InlineData("{\"Profile\": {\"Keys\": []}}", "array of keys")]
    // Gradients.
    [InlineData("{\"Colours\": {\"Mode\": \"Smooth\"}}", "Blend")]
    [InlineData("{\"Colours\": {\"Colors\": []}}", "at least one colour key")]
    [InlineData("{\"Colours\": {\"Colors\": [[\"#FF0000\"]]}}", "colour key 0")]
    [InlineData("{\"Colours\": {\"Alphas\": [[1]]}}", "alpha key 0")]
    [InlineData("{\"Colours\": {\"Keys\": []}}", "\"Keys\"")]
    // The options themselves: exact names, no unknown members, enums by name only.
    [InlineData("{\"count\": 1}", "count")]
    [InlineData("{\"Nope\": 1}", "Nope")]
    [InlineData("{\"Shape\": 1}", "Shape")]
    public void BadInput_IsAJsonExceptionSayingWhatIsWrong(string json, string mentioned)
    {
        var e = Assert.Throws<JsonException>(() => Read<Sample>(json));

        // The path is searched along with the message, because the name of the faulty member may
        // appear in either.
        Assert.Contains(mentioned, e.Message + " " + e.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void Gradient_MissingMembersKeepTheDefaults()
    {
        // Gradient keys put the value first and the time second, unlike curve keys: this is alpha
        // 0.5 at time 0. A single key holds over the whole range, and the missing colours stay
        // white.
        var g = Read<Gradient>("{\"Alphas\": [[0.5, 0]]}");

        Assert.Equal(GradientMode.Blend, g.Mode);
        Assert.Equal(new Color(1, 1, 1, 0.5f), g.Evaluate(0.3f));
    }

    [Fact]
    public void Options_AreSharedAndReadOnly()
    {
        Assert.Same(JsonSetup.Options, JsonSetup.Options);
        Assert.True(JsonSetup.Options.IsReadOnly);
        // Changing a setting must throw, since every user of the shared instance would otherwise
        // see the change.
        Assert.Throws<InvalidOperationException>(() => JsonSetup.Options.WriteIndented = false);
    }
}
