using System.Numerics;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// A picture for the user interface: a region of a texture with an optional nine-slice border. The region and
/// border are in texture pixels; one pixel is one reference unit of the canvas.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>The part of the texture the sprite shows, in pixels (bottom left origin).</summary>
    public Rect Region { get; }

    /// <summary>Nine-slice border in pixels: left (X), bottom (Y), right (Z), top (W).</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Width over height of the region.</summary>
    public float Aspect => Region.Height <= 0 ? 1 : Region.Width / Region.Height;

    /// <summary>The region's minimum corner in texture coordinates (0..1).</summary>
    public Vector2 UVMin => new(Region.X / Texture.Width, Region.Y / Texture.Height);

    /// <summary>The region's maximum corner in texture coordinates (0..1).</summary>
    public Vector2 UVMax => new(Region.XMax / Texture.Width, Region.YMax / Texture.Height);

    public override string ToString() => Name;
}
