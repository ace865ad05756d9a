/*
 * Checks that settings kept through the static Prefs reach the disk and come back. Each test has a
 * temporary folder of its own, and StartHost opens a host on it; disposing that host and starting
 * another stands for a restart of the program. Further tests cover saving at the end of a frame,
 * replacing and deleting keys, and files that are missing or unreadable.
 */
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Storage;
using Velquin.Engine.Tests.Support;

namespace Velquin.Engine.Tests;

public class PrefsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private EngineHost StartHost() => new(new EngineHostOptions { DataDirectory = _folder.path });

    [Fact]
    public void Values_survive_a_restart_of_the_host()
    {
        using (StartHost())
        {
            Prefs.SetInt("CurLevel", 7);
            Prefs.SetFloat("Volume", 0.35f);
            // The quote needs escaping in JSON and the Chinese characters need a suitable
            // encoding, so the string tries both on the way to disk and back.
            Prefs.SetString("Uuid", "ab\"c 中文");
        }
        using (StartHost())
        {
            Assert.Equal(7, Prefs.GetInt("CurLevel"));
            Assert.Equal(0.35f, Prefs.GetFloat("Volume"));
            Assert.Equal("ab\"c 中文", Prefs.GetString("Uuid"));
            Assert.Equal(5, Prefs.GetInt("Missing", 5));
            Assert.False(Prefs.HasKey("Missing"));
        }
    }

    [Fact]
    public void A_change_is_on_disk_at_the_end_of_its_frame_without_a_shutdown()
    {
        var host = StartHost();
        try
        {
            Prefs.SetInt("CurLevel", 3);
            // Setting a value changes memory alone; the file appears when the frame ends.
            Assert.False(File.Exists(Prefs.filePath));
            host.Step(0.01f);
            Assert.Contains("\"CurLevel\": 3", File.ReadAllText(Prefs.filePath));
            // Saving must leave no other file, such as a temporary one, next to the settings.
            Assert.Single(Directory.GetFiles(_folder.path));
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void Setting_another_kind_replaces_the_key_and_delete_removes_it()
    {
        using var host = StartHost();
        Prefs.SetInt("k", 1);
        Prefs.SetString("k", "text");
        // The key is now a string, so reading it as an int gives the default of 0 and not the
        // former 1.
        Assert.Equal(0, Prefs.GetInt("k"));
        Assert.Equal("text", Prefs.GetString("k"));

        Prefs.DeleteKey("k");
        Assert.False(Prefs.HasKey("k"));
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("a") || Prefs.HasKey("b"));
    }

    /// <summary>
    /// In turn: broken JSON, an array as the root, text where an int belongs, and a number far
    /// beyond the range of an int.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": {\"CurLevel\": \"seven\"}}")]
    [InlineData("{\"int\": {\"CurLevel\": 1e40}}")]
    public void A_corrupt_file_starts_empty_with_a_warning_and_is_kept_aside(string content)
    {
        File.WriteAllText(_folder.File("prefs.json"), content);
        // Capturing starts before the host does, because the warning is logged while the host
        // loads the file.
        using var capture = Log.Capture();
        using (var host = StartHost())
        {
            Assert.Equal(1, Prefs.GetInt("CurLevel", 1));
            Prefs.SetInt("CurLevel", 2);
        }

        var warning = Assert.Single(capture.sink.MessagesAt(LogLevel.Warning));
        Assert.StartsWith("Stored settings in \"" + _folder.File("prefs.json") + "\" are unreadable (", warning);
        Assert.EndsWith("); starting empty, the file is kept as \"" + _folder.File("prefs.json.corrupt") + "\"", warning);
        Assert.Equal(content, File.ReadAllText(_folder.File("prefs.json.corrupt")));
        // The new value was saved under the usual name when the first host closed, while the
        // unreadable content stays in the copy. The warning is not repeated on this start.
        using (StartHost())
        {
            Assert.Equal(2, Prefs.GetInt("CurLevel"));
        }
    }

    [Fact]
    public void A_missing_file_starts_empty_silently()
    {
        using var capture = Log.Capture();
        using (StartHost())
        {
            Assert.False(Prefs.HasKey("CurLevel"));
        }
        Assert.Empty(capture.sink.Entries);
        // Checked after the host is disposed: closing without any change writes no file.
        Assert.False(File.Exists(_folder.File("prefs.json")));
    }
}
