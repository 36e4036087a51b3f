using System.Runtime.InteropServices;
using Claywheel.Engine.Logging;
using Raylib_cs;

namespace Claywheel.Engine.Raylib.Text;

/// <summary>
/// A coverage texture that samples as white with the coverage for alpha. It is stored one byte a texel, with
/// the texture's channel swizzle reading (1, 1, 1, red); where that call cannot be reached, as two bytes a
/// texel (white and the coverage), which samples the same at twice the memory. Its storage is made for all
/// levels at once where the driver offers that: level by level, the software driver keeps a second copy of
/// every level while it gathers them. Main thread, window open.
/// </summary>
internal static unsafe class AlphaTexture
{
    private const int Texture2DTarget = 0x0DE1;
    private const int SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;
    private const int R8 = 0x8229;
    private const int UnsignedByte = 0x1401;
    private const int UnpackAlignment = 0x0CF5;

    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, int, void> _pixelStorei;
    private static delegate* unmanaged<int, int, int, int, int, void> _texStorage2D;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
    private static bool _looked;

    /// <summary>
    /// Makes a texture of <paramref name="levels"/> mipmap levels from <paramref name="chain"/> (one byte a texel,
    /// level 0 of <paramref name="width"/> x <paramref name="height"/> first, each next level half the size
    /// rounded down); an id of 0 when it could not be made.
    /// </summary>
    public static Texture2D Load(ReadOnlySpan<byte> chain, int width, int height, int levels)
    {
        if (CanSwizzle())
        {
            uint id;
            fixed (byte* data = chain)
            {
                id = _texStorage2D != null ? LoadWithStorage(data, width, height, levels) : Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedGrayscale, levels);
            }

            if (id == 0)
            {
                return default;
            }

            var mask = stackalloc int[] { One, One, One, Red };
            _bindTexture(Texture2DTarget, id);
            _texParameteriv(Texture2DTarget, SwizzleRgba, mask);
            _bindTexture(Texture2DTarget, 0);
            return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
        }

        var pairs = new byte[chain.Length * 2];
        for (var i = 0; i < chain.Length; i++)
        {
            pairs[2 * i] = 255;
            pairs[(2 * i) + 1] = chain[i];
        }

        fixed (byte* data = pairs)
        {
            var id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedGrayAlpha, levels);
            return id == 0 ? default : new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
        }
    }

    private static uint LoadWithStorage(byte* chain, int width, int height, int levels)
    {
        uint id = 0;
        _genTextures(1, &id);
        if (id == 0)
        {
            return 0;
        }

        _bindTexture(Texture2DTarget, id);
        _pixelStorei(UnpackAlignment, 1);
        _texStorage2D(Texture2DTarget, levels, R8, width, height);
        long offset = 0;
        for (var level = 0; level < levels; level++)
        {
            var w = Math.Max(1, width >> level);
            var h = Math.Max(1, height >> level);
            _texSubImage2D(Texture2DTarget, level, 0, 0, w, h, Red, UnsignedByte, chain + offset);
            offset += (long)w * h;
        }

        _bindTexture(Texture2DTarget, 0);
        return id;
    }

    private static bool CanSwizzle()
    {
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) &&
                NativeLibrary.TryGetExport(raylib, "glad_glBindTexture", out var bind) && *(nint*)bind != 0 &&
                NativeLibrary.TryGetExport(raylib, "glad_glTexParameteriv", out var parameter) && *(nint*)parameter != 0)
            {
                _bindTexture = (delegate* unmanaged<int, uint, void>)*(nint*)bind;
                _texParameteriv = (delegate* unmanaged<int, int, int*, void>)*(nint*)parameter;
                if (Slot(raylib, "glad_glTexStorage2D") is { } storage && Slot(raylib, "glad_glTexSubImage2D") is { } sub &&
                    Slot(raylib, "glad_glGenTextures") is { } gen && Slot(raylib, "glad_glPixelStorei") is { } store)
                {
                    _texStorage2D = (delegate* unmanaged<int, int, int, int, int, void>)storage;
                    _texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)sub;
                    _genTextures = (delegate* unmanaged<int, uint*, void>)gen;
                    _pixelStorei = (delegate* unmanaged<int, int, void>)store;
                }
            }
            else
            {
                Log.Warning("AlphaTexture - cannot set a texture's swizzle here; glyph atlases take two bytes a texel.");
            }
        }

        return _bindTexture != null;
    }

    /// <summary>The function a glad pointer of raylib holds once the context is made; null when there is none.</summary>
    private static nint? Slot(nint raylib, string name) =>
        NativeLibrary.TryGetExport(raylib, name, out var slot) && *(nint*)slot != 0 ? *(nint*)slot : null;
}
