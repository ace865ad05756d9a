/*
 * Tests the server address rule at two levels: the check itself, and a settings load that has to
 * apply it. The helper copies the shipped settings into a temporary folder and replaces only the
 * address, so a refused load can be put down to that one value.
 */
using System.Text.Json.Nodes;

namespace Velquin.Game.Tests.core;

public class ServerAddressTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velquin-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private BuildSettings Load(string serverBaseUrl)
    {
        var path = Path.Combine(_dir, "build.json");
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BuildSettings.kFileName)))!.AsObject();
        shipped["serverBaseUrl"] = serverBaseUrl;
        File.WriteAllText(path, shipped.ToJsonString());
        return BuildSettings.Load(path);
    }

    [Theory]
    [InlineData("http://127.0.0.1:18080")]
    [InlineData("http://127.0.0.2:18080/")]
    [InlineData("http://localhost:5000")]
    [InlineData("http://[::1]:8080")]
    [InlineData("https://game.velquin.example")]
    [InlineData("https://203.0.113.5:8443")]
    public void Loopback_http_and_any_https_server_is_accepted(string url)
    {
        // Null means that there is no objection. The loaded address must also keep its exact text,
        // trailing slash included.
        Assert.Null(ServerAddress.Problem(url));
        Assert.Equal(url, Load(url).ServerBaseUrl);
    }

    [Theory]
    [InlineData("http://example.com", "https://")]
    [InlineData("http://192.168.1.10:18080", "https://")]
    [InlineData("http://127.0.0.1.nip.io", "https://")]
    [InlineData("http://0.0.0.0:18080", "https://")]
    [InlineData("ftp://127.0.0.1", "not an http or https address")]
    [InlineData("127.0.0.1:18080", "not an http or https address")]
    [InlineData("", "not an http or https address")]
    public void Any_other_server_address_is_refused_with_a_clear_error(string url, string says)
    {
        Assert.Contains(says, ServerAddress.Problem(url));
        var error = Assert.Throws<InvalidDataException>(() => Load(url));
        Assert.Contains("serverBaseUrl \"" + url + "\"", error.Message);
        Assert.Contains(says, error.Message);
    }
}
