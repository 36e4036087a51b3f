using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
}

/// <summary>A light for the lit shaders: directional lights shine along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; 1 is the usual full strength.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach in world units of a point light.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The direction the light travels, in world space (the object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.For(Scene).Register(this);

    protected internal override void OnDisable() => RenderWorld.For(Scene).Unregister(this);
}
