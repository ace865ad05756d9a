namespace Velquin.AssetBuilder.Bundles;

/// <summary>How a source file under assets/ becomes entries of its folder's bundle.</summary>
internal enum AssetKind
{
    /// <summary>A view, window or scene layout (name.layout.json), copied as name.layout.</summary>
    Layout,
    /// <summary>A sprite atlas recipe (name.atlas.json), drawn into name.png and described by name.atlas.</summary>
    Atlas,
    /// <summary>A sound recipe (name.sound.json), synthesised into name.wav.</summary>
    Sound,
    /// <summary>A data table (name.json), enciphered into name.bytes.</summary>
    Table,
    /// <summary>Any file shipped as it is (sounds, images, fonts, binary or text data).</summary>
    Copy,
}
