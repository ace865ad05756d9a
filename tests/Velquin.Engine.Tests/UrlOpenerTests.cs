/*
 * Checks that only http and https addresses, in either letter case, reach the opening handler, and
 * that others leave just a warning. The handler is static, so the constructor swaps in a list and
 * Dispose puts the old one back.
 */
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Native;

namespace Velquin.Engine.Tests;

public class UrlOpenerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler from before
    /// the swap.
    /// </summary>
    private readonly Action<Uri> _previous = UrlOpener.open;
    private readonly List<Uri> _opened = [];

    public UrlOpenerTests() => UrlOpener.open = _opened.Add;

    public void Dispose() => UrlOpener.open = _previous;

    [Theory]
    [InlineData("https://velquin.example/privacy")]
    [InlineData("http://velquin.example/terms?lang=zh")]
    [InlineData("HTTPS://VELQUIN.EXAMPLE/")]
    public void Web_addresses_open(string url)
    {
        UrlOpener.Open(url);
        // Uri lower-cases scheme and host in its normal form, so the upper-case row matches only
        // through OriginalString.
        Assert.Equal(url, Assert.Single(_opened).OriginalString);
    }

    [Theory]
    [InlineData("ms-msdt:/id PCWDiagnostic /skip force")]
    [InlineData("smb://attacker.example/share/run.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("market://details?id=com.orlix.velquin")]
    [InlineData("mailto:player@velquin.example")]
    [InlineData("velquin.example/privacy")]
    [InlineData("")]
    public void Any_other_scheme_is_refused_with_a_warning(string url)
    {
        using var capture = Log.Capture();
        UrlOpener.Open(url);
        Assert.Empty(_opened);
        Assert.Equal(["not a web address, not opened: " + url], capture.sink.MessagesAt(LogLevel.Warning));
    }
}
