/*
 * Starts one browser before the first test of a class and closes it after the last, as xUnit calls
 * InitializeAsync and DisposeAsync around them. When no executable is found Browser stays null,
 * and the skip comes later, when a test asks for a context.
 */
using Microsoft.Playwright;

namespace Velquin.Console.Tests;

/// <summary>One headless Debian Chromium for a test class, driven by Playwright; absent when the machine has none.</summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    public const string ExecutableVariable = "VELQUIN_CHROMIUM";
    private static readonly string[] s_knownPaths = ["/usr/bin/chromium", "/usr/bin/chromium-browser"];

    private IPlaywright? _playwright;

    public IBrowser? Browser { get; private set; }

    /// <summary>
    /// A configured path wins even if nothing exists there; the known paths are then not tried and
    /// the tests skip. An empty variable counts as unset.
    /// </summary>
    public string? ExecutablePath { get; } =
        Environment.GetEnvironmentVariable(ExecutableVariable) is { Length: > 0 } configured ? configured : s_knownPaths.FirstOrDefault(File.Exists);

    public async Task InitializeAsync()
    {
        if (ExecutablePath is null || !File.Exists(ExecutablePath))
        {
            return;
        }
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
    }

    /// <summary>A fresh browser context (no cookies) in Chinese; skips the test when no Chromium exists.</summary>
    public async Task<IBrowserContext> NewContextAsync(Uri baseUrl)
    {
        Skip.If(Browser is null, $"No Chromium at {ExecutablePath ?? string.Join(" or ", s_knownPaths)}; install Debian's chromium or set {ExecutableVariable}.");
        return await Browser!.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = baseUrl.ToString(),
            Locale = "zh-CN",
            ViewportSize = new ViewportSize { Width = 1400, Height = 900 },
        });
    }

    public async Task DisposeAsync()
    {
        // The browser goes first because it is reached through the Playwright driver. Both are
        // null when start-up returned early.
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }
        _playwright?.Dispose();
    }
}
