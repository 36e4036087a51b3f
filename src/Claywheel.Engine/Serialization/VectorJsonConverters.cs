/*
 * Four converters store System.Numerics values as plain number arrays, following one pattern. Read
 * gives JsonNumbers.ReadArray a stack buffer and builds the value from it; Write passes the
 * components to JsonNumbers.WriteArray in the same order. The order of the array is the file
 * format, so both sides must change together.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Claywheel.Engine.Serialization;

/// <summary>A <see cref="Vector2"/> as [x, y].</summary>
public sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[2];
        // The buffer's length sets how many numbers are demanded: [1, 2] gives X 1 and Y 2, while
        // [1] or [1, 2, 3] throws. The name serves only the error message.
        JsonNumbers.ReadArray(ref reader, v, "Vector2");
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
        JsonNumbers.WriteArray(writer, [value.X, value.Y]);
}

/// <summary>A <see cref="Vector3"/> as [x, y, z].</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        JsonNumbers.ReadArray(ref reader, v, "Vector3");
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// WriteArray emits raw text, so the vector stays on one line in indented output.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        JsonNumbers.WriteArray(writer, [value.X, value.Y, value.Z]);
}

/// <summary>A <see cref="Vector4"/> as [x, y, z, w].</summary>
public sealed class Vector4JsonConverter : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[4];
        JsonNumbers.ReadArray(ref reader, v, "Vector4");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
        JsonNumbers.WriteArray(writer, [value.X, value.Y, value.Z, value.W]);
}

/// <summary>A <see cref="Quaternion"/> as its components [x, y, z, w], read as written (not normalised).</summary>
public sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    /// <summary>
    /// W comes last, so the identity rotation is [0, 0, 0, 1]. No length is enforced: [0, 0, 0, 2]
    /// comes back with W 2, and code that needs a unit quaternion must normalise it, as
    /// Transform.LocalRotation does.
    /// </summary>
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[4];
        JsonNumbers.ReadArray(ref reader, v, "Quaternion");
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
        JsonNumbers.WriteArray(writer, [value.X, value.Y, value.Z, value.W]);
}
