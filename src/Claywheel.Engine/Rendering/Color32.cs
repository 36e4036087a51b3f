/*
 * Converts between float colours and stored bytes: FromColor puts each channel through ToByte,
 * ToColor divides by 255, and the cast operators call these two.
 */
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Rendering;

/// <summary>An RGBA colour with one byte per channel: the storage format of CPU textures and render textures.</summary>
public struct Color32(byte r, byte g, byte b, byte a = 255) : IEquatable<Color32>
{
    public byte R = r;
    public byte G = g;
    public byte B = b;
    /// <summary>
    /// default(Color32) bypasses the constructor, so its alpha is 0, not 255.
    /// </summary>
    public byte A = a;

    public static Color32 FromColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static implicit operator Color(Color32 c) => c.ToColor();

    public static explicit operator Color32(Color c) => FromColor(c);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);

    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    /// <summary>
    /// Each channel fills its own eight bits, so unequal colours never share a hash; R of 128 or
    /// more makes it negative.
    /// </summary>
    public override readonly int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;

    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";

    /// <summary>
    /// Clamps first because a cast to byte does not saturate, then rounds to nearest with ties to
    /// even: 0.5 gives 127.5, stored as 128. Rounding instead of truncating lets a byte survive
    /// ToColor and back unchanged.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round((f < 0 ? 0 : f > 1 ? 1 : f) * 255f);
}
