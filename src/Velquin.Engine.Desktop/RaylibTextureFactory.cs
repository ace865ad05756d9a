using Raylib_cs;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.Desktop;

/// <summary>Textures on the GPU for the UI; needs an open window.</summary>
public sealed class RaylibTextureFactory : ITextureFactory, IDisposable
{
    // PNGs decoded ahead on workers, each waiting for the load that brings the same bytes.
    private readonly List<(byte[] Png, Task<Image> Decoded)> _decodedAhead = [];

    /// <summary>
    /// Starts decoding a PNG on a worker, so that a later <see cref="CreateFromPng"/> of the same bytes only uploads
    /// it: decoding a large atlas page on the frame that first shows it costs that frame some 10 ms.
    /// </summary>
    public void DecodeAhead(byte[] png)
    {
        var decoded = Task.Run(() => Textures.DecodePng(png));
        lock (_decodedAhead)
        {
            _decodedAhead.Add((png, decoded));
        }
    }

    public ITexture? CreateFromPng(byte[] png)
    {
        try
        {
            return new RaylibTexture(TakeDecodedAhead(png) is { } decoded ? Textures.FromDecoded(decoded.GetAwaiter().GetResult()) : Textures.FromPng(png));
        }
        catch (InvalidDataException e)
        {
            Log.Error("Texture not loaded: {0}", e.Message);
            return null;
        }
    }

    public ITexture CreateFromPixels(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width * height)
        {
            throw new ArgumentException("Expected " + (width * height) + " pixels", nameof(pixels));
        }
        // Four bytes per pixel in R, G, B, A order, rows as given: pixel 2 fills bytes 8 to 11.
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[i * 4] = p.r;
            rgba[i * 4 + 1] = p.g;
            rgba[i * 4 + 2] = p.b;
            rgba[i * 4 + 3] = p.a;
        }
        return new RaylibTexture(Textures.FromRgba(rgba, width, height));
    }

    /// <summary>Frees what was decoded ahead and never asked for.</summary>
    public void Dispose()
    {
        lock (_decodedAhead)
        {
            foreach (var (_, decoded) in _decodedAhead)
            {
                try
                {
                    Raylib.UnloadImage(decoded.GetAwaiter().GetResult());
                }
                catch (InvalidDataException)
                {
                    // A decode that failed holds nothing to free.
                }
            }
            _decodedAhead.Clear();
        }
    }

    /// <summary>The decode started ahead for bytes equal to these, taken from the list; null when there is none.</summary>
    private Task<Image>? TakeDecodedAhead(byte[] png)
    {
        lock (_decodedAhead)
        {
            int found = _decodedAhead.FindIndex(ahead => ahead.Png.AsSpan().SequenceEqual(png));
            if (found < 0)
            {
                return null;
            }
            var decoded = _decodedAhead[found].Decoded;
            _decodedAhead.RemoveAt(found);
            return decoded;
        }
    }
}
