/*
 * Checks that ProgramSettings.Load accepts the settings file in the output directory and rejects a
 * copy with one key missing or bad. Each case spoils a single key of that working file, so the
 * error can only come from the key under test, and the exception has to name both the path and the
 * key.
 */
using System.Text.Json.Nodes;

namespace Velquin.Tests;

public class ProgramSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velquin-program-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_shipped_settings_load()
    {
        Assert.Equal("Start", ProgramSettings.Load().FirstScene);
    }

    /// <summary>
    /// Values are raw JSON text, so a string carries its own quotes. The text "null" writes the key
    /// with a JSON null, while a C# null leaves the key out.
    /// </summary>
    public static TheoryData<string, string?> BadValues => new()
    {
        // key, value (null removes the key)
        { "firstScene", "\"\"" },
        { "screenshotSettleFrames", null },
        { "screenshotStartupSeconds", "0" },
        { "maxFrameSeconds", "0" },
        { "idleStepSeconds", null },
        { "idleStepSeconds", "-1" },
        { "letterboxColor", "\"dark\"" },
        { "screenshotFolder", "\"\"" },
        { "regularFontFile", null },
        { "boldFontFile", "\" \"" },
        { "regularFont", null },
        { "boldFont", "\"\"" },
        { "embeddedServer", "null" },
        { "payoutMode", "\"Sometimes\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_missing_or_bad_key_is_named_with_the_file_at_load(string key, string? value)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, ProgramSettings.FileName)))!.AsObject();
        json.Remove(key);
        if (value is not null)
        {
            json[key] = JsonNode.Parse(value);
        }
        var path = Path.Combine(_folder, "program.json");
        File.WriteAllText(path, json.ToJsonString());

        var error = Assert.Throws<InvalidDataException>(() => ProgramSettings.Load(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(key, error.Message);
    }
}
