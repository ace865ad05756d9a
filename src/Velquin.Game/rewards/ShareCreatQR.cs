using QRCoder;

namespace Velquin.Game;

/// <summary>Draws a QR code of a text into the raw image on its object.</summary>
public sealed class CreatQR : Behaviour
{
    public const int kSize = 256;

    public RawImage? image;
    public Color32[]? encoded;

    private string? _drawnText;

    protected override void Awake() => image ??= GetComponent<RawImage>();

    public void CreateQr(string? urlStr)
    {
        if (string.IsNullOrEmpty(urlStr))
        {
            return;
        }
        encoded ??= new Color32[kSize * kSize];
        Encode(urlStr, kSize, kSize).CopyTo(encoded, 0);
        if (image is null)
        {
            Log.Error("CreatQR has no image to draw into");
            return;
        }
        // Backend textures cannot be rewritten in place, so a new one is made only when the code changed.
        if (urlStr == _drawnText && image.texture is not null)
        {
            return;
        }
        image.texture = UGUIUtility.textureFactory.CreateFromPixels(kSize, kSize, encoded);
        _drawnText = urlStr;
    }

    /// <summary>
    /// The QR code of <paramref name="textForEncoding"/> with the encoder's defaults (its own error correction
    /// and quiet zone), dark modules on white, scaled to <paramref name="width"/> × <paramref name="height"/>
    /// pixels, rows from the top.
    /// </summary>
    public static Color32[] Encode(string textForEncoding, int width, int height)
    {
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(textForEncoding, QRCodeGenerator.ECCLevel.Default);
        var modules = code.ModuleMatrix;
        int side = modules.Count;
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            var row = modules[y * side / height];
            for (int x = 0; x < width; x++)
            {
                pixels[y * width + x] = row[x * side / width] ? Color32.black : Color32.white;
            }
        }
        return pixels;
    }
}
