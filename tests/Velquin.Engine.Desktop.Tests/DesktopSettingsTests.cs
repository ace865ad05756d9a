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

    [Theory]
    [InlineData("{ not json", "Cannot read")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"minWindowWidth":270,"minWindowHeight":480,"windowTitle":"V","targetFps":0,"atlasPageSize":1024}""", "targetFps")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"minWindowWidth":270,"minWindowHeight":480,"windowTitle":"V","targetFps":60,"atlasPageSize":8}""", "atlasPageSize")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"windowTitle":"V","targetFps":60,"atlasPageSize":1024}""", "minimum window size must be positive")]
    [InlineData("""{"windowWidth":450,"windowHeight":800,"minWindowWidth":500,"minWindowHeight":480,"windowTitle":"V","targetFps":60,"atlasPageSize":1024}""", "must not exceed")]
    public void Bad_settings_are_refused_with_the_file_and_the_reason(string json, string reason)
    {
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
