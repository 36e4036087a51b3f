using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>Draws the object's graphic once more behind itself, offset and in one colour (a drop shadow).</summary>
public sealed class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Offset of the copy in reference units (x right, y up).</summary>
    public Vector2 EffectDistance { get; set; } = new(2, -2);

    protected internal override void OnEnable() => UIWorld.NoteChange();

    protected internal override void OnDisable() => UIWorld.NoteChange();
}
