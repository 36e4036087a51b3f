using Claywheel.Engine.Raylib.Audio;
using Claywheel.Engine.Raylib.Rendering;
using Claywheel.Engine.Raylib.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>What the window loads once after it opens: shaders, fonts, the sound device and a white texture.</summary>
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

    /// <summary>Loads everything from <paramref name="content"/>; null when the shaders cannot be made.</summary>
    public static WindowResources? Load(string content)
    {
        var shaders = ShaderLibrary.Load(Path.Combine(content, "shaders"));
        if (shaders is null)
        {
            return null;
        }

        var fonts = FontLibrary.Load(Path.Combine(content, "fonts"));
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
