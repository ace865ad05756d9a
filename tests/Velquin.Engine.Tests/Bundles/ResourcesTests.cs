/*
 * Checks that resources are found by a path without extension under a root folder, get their type
 * from the file name, and cannot be reached outside that root. The root is a static setting, so
 * the constructor points it at a temporary folder and Dispose puts the previous value back for
 * other tests.
 */
using Velquin.Engine.Bundles;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Tests.Support;

namespace Velquin.Engine.Tests.Bundles;

public class ResourcesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _previousRoot = Resources.rootDirectory;

    public ResourcesTests()
    {
        Resources.rootDirectory = _temp.path;
        Directory.CreateDirectory(_temp.File("Scenes"));
        File.WriteAllText(_temp.File("Scenes/Start.json"), "{\"name\":\"Start\"}");
        // The ".layout.json" ending makes this a LayoutAsset found as "Scenes/Pop", while plain
        // ".json" above gives a text asset that does not load as a layout.
        File.WriteAllText(_temp.File("Scenes/Pop.layout.json"), "{\"name\":\"Pop\"}");
        File.WriteAllText(_temp.File("Secret.txt"), "outside");
    }

    public void Dispose()
    {
        Resources.rootDirectory = _previousRoot;
        _temp.Dispose();
    }

    [Fact]
    public void Resources_load_by_path_without_kind()
    {
        Assert.Equal("{\"name\":\"Start\"}", Resources.Load<TextAsset>("Scenes/Start")!.text);
        Assert.IsType<LayoutAsset>(Resources.Load("Scenes/Pop"));
        Assert.Equal(_temp.File("Scenes/Start.json"), Resources.FindFile("Scenes/Start"));
        Assert.Null(Resources.Load("Scenes/Missing"));
        Assert.Null(Resources.Load<LayoutAsset>("Scenes/Start"));
    }

    [Theory]
    [InlineData("../Secret")]
    [InlineData("Scenes/../../Secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Scenes\\..\\Secret")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        // Narrowing the root to Scenes leaves Secret.txt one level above it, a real file that
        // "../Secret" would reach.
        Resources.rootDirectory = _temp.File("Scenes");
        using var log = Log.Capture();

        Assert.Null(Resources.Load(path));
        Assert.Single(log.sink.MessagesAt(LogLevel.Warning));
    }
}
