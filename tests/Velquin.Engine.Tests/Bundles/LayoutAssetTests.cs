using System.Text;
using Velquin.Engine.Bundles;

namespace Velquin.Engine.Tests.Bundles;

public class LayoutAssetTests
{
    [Theory]
    // Sprites at any depth, each atlas once; a text or a name that says "atlas" is no sprite.
    [InlineData("""
        {"name": "Root", "components": [{"type": "Image", "sprite": {"atlas": "A/Game", "sprite": "bg"}},
          {"type": "Text", "text": "atlas"}],
         "children": [{"name": "atlas", "components": [{"type": "Image", "sprite": {"atlas": "A/Common", "sprite": "x"}}],
           "children": [{"name": "Deep", "components": [{"type": "Image", "sprite": {"atlas": "A/Game", "sprite": "y"}}]}]}]}
        """, "A/Common,A/Game")]
    [InlineData("""{"name": "Plain", "components": [{"type": "Image", "color": "#FFFFFFFF"}]}""", "")]
    // Comments and trailing commas are allowed in layouts.
    [InlineData("""{"name": "R", /* note */ "components": [{"type": "Image", "sprite": {"atlas": "A/Game", "sprite": "s"},},]}""", "A/Game")]
    [InlineData("not a layout {", "")]
    public void A_layout_names_the_atlases_of_its_sprites_once_each(string json, string atlases)
    {
        var layout = new LayoutAsset("Test", ".json", Encoding.UTF8.GetBytes(json));

        Assert.Equal(atlases, string.Join(",", layout.AtlasNames().Order(StringComparer.Ordinal)));
    }
}
