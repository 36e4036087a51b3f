using Claywheel.Engine.Raylib.Audio;
using Claywheel.Engine.Raylib.Rendering;
using Claywheel.Engine.Raylib.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>What the window loads once after it opens (shaders, the sound device and a white texture), and the fonts read before it.</summary>
public sealed class WindowResources : IDisposable
{
    private WindowResources(string content, ShaderLibrary shaders, FontLibrary? fonts, AudioOutput audio, Texture2D white)
    {
        ContentFolder = content;
        Shaders = shaders;
        Fonts = fonts;
        Audio = audio;
        White = white;
    }

    public string ContentFolder { get; }

    public ShaderLibrary Shaders { get; }

    /// <summary>Null when the fonts could not be read (logged); texts are then not drawn.</summary>
    public FontLibrary? Fonts { get; }

    public AudioOutput Audio { get; }

    public Texture2D White { get; }

    /// <summary>The fonts of <paramref name="content"/>, to read (and start rasterising) before the window opens.</summary>
    public static FontLibrary? LoadFonts(string content) => FontLibrary.Load(Path.Combine(content, "fonts"));

    /// <summary>
    /// Loads the rest from <paramref name="content"/> and takes <paramref name="fonts"/>; null when the shaders
    /// cannot be made, and the fonts are then disposed.
    /// </summary>
    public static WindowResources? Load(string content, FontLibrary? fonts)
    {
        var shaders = ShaderLibrary.Load(Path.Combine(content, "shaders"));
        if (shaders is null)
        {
            fonts?.Dispose();
            return null;
        }

        var image = Rl.GenImageColor(1, 1, Color.White);
        var white = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        return new WindowResources(content, shaders, fonts, AudioOutput.Open(), white);
    }

    public void Dispose()
    {
        Audio.Dispose();
        Fonts?.Dispose();
        Shaders.Dispose();
        Rl.UnloadTexture(White);
    }
}
