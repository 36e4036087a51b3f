using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.colour;

/// <summary>The skin shop's skins as far as the clay's pattern needs them: a pattern texture and its tiling each.</summary>
public interface ISkinPatternSource
{
    int SkinCount { get; }

    Texture? GetSkinPatternTexture(int index);

    Vector2 GetSkinPatternScale(int index);
}
