/*
 * Checks the material as a store of named colours, numbers, vectors and textures. The tests set
 * values by name and read them back, by name, through shortcut properties or by index. They also
 * fix the defaults for names never set, what a clone shares with its source, and how the version
 * counts changes.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Tests.Engine.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Properties_read_back_what_was_set_and_defaults_otherwise()
    {
        var m = new Material("Clay");
        var tex = new Texture2D(2, 2);
        m.SetColor("_PatternColor", Color.Red);
        m.SetFloat("_BrushScale", 2.5f);
        m.SetVector("_PaintUV", new Vector4(0.25f, 0.75f, 1, 0));
        m.SetTexture("_PatternTex", tex);

        Assert.Equal(Color.Red, m.GetColor("_PatternColor"));
        Assert.Equal(2.5f, m.GetFloat("_BrushScale"));
        Assert.Equal(new Vector4(0.25f, 0.75f, 1, 0), m.GetVector("_PaintUV"));
        Assert.Same(tex, m.GetTexture("_PatternTex"));
        // A name that was never set reads as white, zero or null, depending on its type, so only
        // HasProperty tells a missing value from one set to its default.
        Assert.Equal(Color.White, m.GetColor("_Missing"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Null(m.GetTexture("_Missing"));
        Assert.True(m.HasProperty("_BrushScale"));
        Assert.False(m.HasProperty("_Missing"));
    }

    [Fact]
    public void Tiling_and_offset_belong_to_the_slot_and_survive_a_texture_change()
    {
        var m = new Material("Clay");
        // Scale and offset are set before the slot has a texture, and must outlast both a new
        // texture and a null one.
        m.SetTextureScale("_PatternTex", new Vector2(3, 2));
        m.SetTextureOffset("_PatternTex", new Vector2(0.5f, 0));
        m.SetTexture("_PatternTex", new Texture2D(1, 1));
        m.SetTexture("_PatternTex", null);

        // The slot still counts as present while its texture is null.
        Assert.True(m.HasTexture("_PatternTex"));
        Assert.Null(m.GetTexture("_PatternTex"));
        Assert.Equal(new Vector2(3, 2), m.GetTextureScale("_PatternTex"));
        Assert.Equal(new Vector2(0.5f, 0), m.GetTextureOffset("_PatternTex"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void Main_shortcuts_use_the_usual_names_and_clones_are_independent()
    {
        var m = new Material("Unlit") { RenderQueue = Material.TransparentQueue };
        var tex = new Texture2D(1, 1);
        m.Color = Color.Green;
        m.MainTexture = tex;
        m.MainTextureScale = new Vector2(2, 2);

        var copy = m.Clone();
        // Recolouring the copy must leave the source green, while the texture is shared: both
        // materials refer to the same object.
        copy.Color = Color.Blue;

        Assert.Equal(Color.Green, m.GetColor("_Color"));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(Color.Blue, copy.Color);
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(new Vector2(2, 2), copy.MainTextureScale);
        Assert.True(copy.IsTransparent);
    }

    [Fact]
    public void Every_change_bumps_the_version_and_indexed_access_lists_each_property_once()
    {
        var m = new Material("Clay");
        var v0 = m.Version;
        m.SetFloat("_A", 1);
        m.SetFloat("_A", 2);
        m.SetFloat("_B", 3);
        // Each of the three sets counts, also the one that overwrites _A, yet _A keeps its single
        // entry at index 0 with the latest value.
        Assert.Equal(v0 + 3, m.Version);
        Assert.Equal(2, m.FloatCount);
        Assert.Equal("_A", m.GetFloatName(0));
        Assert.Equal(2f, m.GetFloatAt(0));
    }
}
