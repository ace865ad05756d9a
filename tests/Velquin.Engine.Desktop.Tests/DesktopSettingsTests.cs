/*
 * Checks the values of the settings that ship with the program, then feeds DesktopSettings.Load
 * broken files and expects an error naming both the file and the cause.
 */
namespace Velquin.Engine.Desktop.Tests;

public class DesktopSettingsTests
{
    [Fact]
    public void The_shipped_settings_describe_a_portrait_window()
    {
        var settings = DesktopSettings.Load();
        Assert.Equal((450, 800, 60, "Velquin"), (settings.WindowWidth, settings.WindowHeight, settings.TargetFps, settings.WindowTitle));
    }

    /// <summary>
    /// The first case is not JSON at all; the other two are complete except for one bad value, 0 or
    /// 8, so the message must name that field.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "Cannot read")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"windowTitle":"V","targetFps":0,"atlasPageSize":1024}""", "targetFps")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"windowTitle":"V","targetFps":60,"atlasPageSize":8}""", "atlasPageSize")]
    public void Bad_settings_are_refused_with_the_file_and_the_reason(string json, string reason)
    {
        // A fresh GUID keeps the cases from sharing a file and makes the path recognisable in the
        // message.
        string path = Path.Combine(Path.GetTempPath(), $"velquin-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => DesktopSettings.Load(path));
            Assert.Contains(reason, error.Message);
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
