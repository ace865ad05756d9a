/*
 * Turns a JSON recipe into a PNG atlas and a JSON description of where each sprite lies. Read
 * checks the recipe before anything is painted and names the recipe file in its errors, so Build
 * can count on unique names and well-formed borders. Build then paints each sprite into its own
 * bitmap, lets AtlasPacker choose the places, and copies the bitmaps into one picture while
 * filling in the description.
 */
using System.Text.Json;
using SkiaSharp;

namespace Velquin.AssetBuilder.Atlases;

/// <summary>Draws every sprite of an atlas recipe, packs them into one PNG and describes where each one lies.</summary>
internal static class AtlasBuilder
{
    public sealed record Result(byte[] Description, byte[] Png);

    /// <summary>
    /// Both results stay in memory. textureName is only recorded in the description, so the caller
    /// has to store the PNG under that same name.
    /// </summary>
    public static Result Build(string recipePath, string textureName)
    {
        var recipe = Read(recipePath);
        var images = new List<SKBitmap>();
        try
        {
            // images keeps the order of recipe.Sprites and Pack receives the sizes in that order,
            // so p.Index below finds both the bitmap and its sprite.
            foreach (var sprite in recipe.Sprites)
            {
                images.Add(SpritePainter.Paint(sprite));
            }
            var (width, height, placements) = AtlasPacker.Pack(images.Select(i => (i.Width, i.Height)).ToList());
            using var atlas = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            // Clearing first leaves transparent whatever neither a sprite nor its extruded rim
            // covers.
            atlas.Erase(SKColors.Transparent);
            var description = new AtlasDescription { Texture = textureName, Width = width, Height = height };
            using (var canvas = new SKCanvas(atlas))
            {
                foreach (var p in placements)
                {
                    var image = images[p.Index];
                    Extrude(canvas, image, p.X, p.Y);
                    canvas.DrawBitmap(image, p.X, p.Y);
                    var sprite = recipe.Sprites[p.Index];
                    // The rectangle leaves out the extruded rim. Border values are read as left,
                    // top, right, bottom.
                    description.Sprites[sprite.Name] = new SpriteRect
                    {
                        X = p.X,
                        Y = p.Y,
                        W = image.Width,
                        H = image.Height,
                        Border = sprite.Border is { } b
                            ? new SpriteBorder { Left = b[0], Top = b[1], Right = b[2], Bottom = b[3] }
                            : null,
                    };
                }
            }
            using var encoded = atlas.Encode(SKEncodedImageFormat.Png, 100);
            var json = JsonSerializer.SerializeToUtf8Bytes(description, new JsonSerializerOptions { WriteIndented = true });
            return new Result(json, encoded.ToArray());
        }
        finally
        {
            // This runs on failure too: if painting the third sprite throws, the first two bitmaps
            // are already in the list and are freed here.
            foreach (var image in images)
            {
                image.Dispose();
            }
        }
    }

    private static AtlasRecipe Read(string path)
    {
        AtlasRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize<AtlasRecipe>(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new AssetBuildException($"{path}: not a valid atlas recipe: {e.Message}", e);
        }
        // The JSON text null deserialises to null without an exception, so it is caught here
        // together with an empty list.
        if (recipe is null || recipe.Sprites.Count == 0)
        {
            throw new AssetBuildException($"{path}: an atlas recipe lists at least one sprite");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sprite in recipe.Sprites)
        {
            // The description is keyed by name, so a repeated name would replace the earlier
            // sprite's rectangle. The comparison is ordinal: "Panel" and "panel" count as
            // different.
            if (sprite.Name.Length == 0 || !names.Add(sprite.Name))
            {
                throw new AssetBuildException($"{path}: sprite name '{sprite.Name}' is empty or given twice");
            }
            if (sprite.Width <= 0 || sprite.Height <= 0)
            {
                throw new AssetBuildException($"{path}: sprite '{sprite.Name}' needs a positive width and height");
            }
            // The length is tested first, which keeps the indexes after it in range. Opposite
            // borders may meet but not overlap: in a sprite 20 wide, left 8 and right 12 pass, 8
            // and 13 do not. A sprite without a border passes.
            if (sprite.Border is { } b && (b.Length != 4 || b.Any(v => v < 0) || b[0] + b[2] > sprite.Width || b[1] + b[3] > sprite.Height))
            {
                throw new AssetBuildException($"{path}: sprite '{sprite.Name}' has a border that is not 4 fitting sizes");
            }
            if (!SpritePainter.Knows(sprite.Painter))
            {
                throw new AssetBuildException($"{path}: sprite '{sprite.Name}' names the unknown painter '{sprite.Painter}'");
            }
        }
        return recipe;
    }

    // Repeats the outermost pixels into the padding so filtering at a sprite's edge never samples a neighbour.
    private static void Extrude(SKCanvas canvas, SKBitmap image, int x, int y)
    {
        // A 10 by 6 sprite at (4, 4) gets one-pixel strips in rows 3 and 10 and columns 3 and 14;
        // the four diagonal corner pixels are not written. The packer must leave at least one free
        // pixel on each side, or a strip would cover a neighbour or be cut off at the atlas edge.
        int w = image.Width, h = image.Height;
        canvas.DrawBitmap(image, new SKRect(0, 0, w, 1), new SKRect(x, y - 1, x + w, y));
        canvas.DrawBitmap(image, new SKRect(0, h - 1, w, h), new SKRect(x, y + h, x + w, y + h + 1));
        canvas.DrawBitmap(image, new SKRect(0, 0, 1, h), new SKRect(x - 1, y, x, y + h));
        canvas.DrawBitmap(image, new SKRect(w - 1, 0, w, h), new SKRect(x + w, y, x + w + 1, y + h));
    }
}
