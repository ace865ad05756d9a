/*
 * Checks how window settings are loaded from JSON: the shipped values, the refusal of bad ones,
 * and tolerance of letter case and unknown names. Custom JSON goes through LoadFrom, which writes
 * it to a temporary file and loads that, so the tests take the same path-based route as a real
 * settings file.
 */
namespace Velquin.Engine.Desktop.Tests;

public class DesktopSettingsTests
{
    [Fact]
    public void The_shipped_settings_describe_a_portrait_window()
    {
        var settings = DesktopSettings.Load();
        Assert.Equal((450, 800, 60, "Velquin"), (settings.WindowWidth, settings.WindowHeight, settings.TargetFps, settings.WindowTitle));
        // The smallest window keeps the layout's 9:16 at 270 × 480.
        Assert.Equal((270, 480), (settings.MinWindowWidth, settings.MinWindowHeight));
    }

    /// <summary>
    /// The first three cases fail while being read: broken syntax, an array as the root, and text
    /// where a number belongs. The others parse but break a rule. Leaving out both minimum sizes is
    /// refused as not positive, and a minimum width of 500 is refused because it exceeds the
    /// window's 450.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "Cannot read")]
    [InlineData("[450, 800]", "Cannot read")]
    [InlineData("""{"windowWidth":"wide","windowHeight":800}""", "Cannot read")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"minWindowWidth":270,"minWindowHeight":480,"windowTitle":"V","targetFps":0,"atlasPageSize":1024}""", "targetFps")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"minWindowWidth":270,"minWindowHeight":480,"windowTitle":"V","targetFps":60,"atlasPageSize":8}""", "atlasPageSize")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"windowTitle":"V","targetFps":60,"atlasPageSize":1024}""", "minimum window size must be positive")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"minWindowWidth":500,"minWindowHeight":480,"windowTitle":"V","targetFps":60,"atlasPageSize":1024}""", "must not exceed")]
    public void Bad_settings_are_refused_with_the_file_and_the_reason(string json, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => LoadFrom(json));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Names_are_read_in_any_case_and_unknown_ones_are_passed_over_whatever_they_hold()
    {
        // The unknown vsync holds a nested object with an array, so skipping it means passing over
        // the whole value for targetFps and the names after it to be read.
        var settings = LoadFrom("""
            { "WindowWidth": 450, "windowheight": 800, "minWindowWidth": 270, "minWindowHeight": 480, "windowTitle": "V",
              "vsync": { "on": [1, 2] }, "targetFps": 30, "msaa": true, "atlasPageSize": 512, "atlasPadding": 2 }
            """);
        Assert.Equal((450, 800, 270, 480, "V", 30, true, 512, 2), (settings.WindowWidth, settings.WindowHeight, settings.MinWindowWidth,
            settings.MinWindowHeight, settings.WindowTitle, settings.TargetFps, settings.Msaa, settings.AtlasPageSize, settings.AtlasPadding));
    }

    private static DesktopSettings LoadFrom(string json)
    {
        // A fresh GUID in the name keeps tests running at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"velquin-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            try
            {
                return DesktopSettings.Load(path);
            }
            catch (InvalidDataException e)
            {
                // Checks here, for each refused case, that the message names the file, then
                // rethrows the same exception so the caller can check the reason. The outer
                // finally deletes the file either way.
                Assert.Contains(path, e.Message);
                throw;
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
