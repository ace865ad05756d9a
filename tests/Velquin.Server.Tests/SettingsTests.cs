using System.Text.Json;

namespace Velquin.Server.Tests;

/// <summary>Server settings that must agree with the client's build settings.</summary>
public sealed class SettingsTests
{
    [Fact]
    public void ThePlaceholderCodeMatchesTheClientBuildSetting()
    {
        var root = FindRepoRoot();
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "settings", "build.json")));
        using var server = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "Velquin.Server", "appsettings.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        Assert.Equal(
            build.RootElement.GetProperty("loginPlaceholderCode").GetString(),
            server.RootElement.GetProperty("Accounts").GetProperty("PlaceholderCode").GetString());
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "settings", "build.json")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        throw new InvalidOperationException("The repository root (with settings/build.json) was not found above " + AppContext.BaseDirectory);
    }
}
