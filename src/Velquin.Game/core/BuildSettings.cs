using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velquin.Game;

/// <summary>
/// The settings of a build (settings/build.json): server address, WeChat application id, advert unit lists,
/// table cipher key and the login placeholder code. Shipped beside the program and read once.
/// </summary>
public sealed record BuildSettings
{
    public const string kFileName = "settings/build.json";

    private static BuildSettings? s_current;

    [JsonPropertyName("serverBaseUrl")] public string ServerBaseUrl { get; init; } = "";
    [JsonPropertyName("weixinAppId")] public string WeixinAppId { get; init; } = "";
    [JsonPropertyName("loginPlaceholderCode")] public string LoginPlaceholderCode { get; init; } = "";
    [JsonPropertyName("tableCipherKey")] public string TableCipherKey { get; init; } = "";
    [JsonPropertyName("rewardAdUnits")] public IReadOnlyList<string> RewardAdUnits { get; init; } = [];
    [JsonPropertyName("fullScreenAdUnits")] public IReadOnlyList<string> FullScreenAdUnits { get; init; } = [];

    /// <summary>The settings shipped beside the program, or those given to <see cref="Override"/>.</summary>
    public static BuildSettings Current => s_current ??= Load(Path.Combine(AppContext.BaseDirectory, kFileName));

    /// <summary>Replaces the current settings, for a program that was told to use other ones (or for tests).</summary>
    public static void Override(BuildSettings settings) => s_current = settings;

    /// <exception cref="InvalidDataException">No settings object, or a server address the client may not use.</exception>
    public static BuildSettings Load(string path)
    {
        using var stream = File.OpenRead(path);
        var settings = JsonSerializer.Deserialize<BuildSettings>(stream)
                       ?? throw new InvalidDataException($"{path} holds no settings object");
        if (ServerAddress.Problem(settings.ServerBaseUrl) is { } problem)
        {
            throw new InvalidDataException($"{path}: serverBaseUrl \"{settings.ServerBaseUrl}\" {problem}");
        }
        return settings;
    }

    /// <summary>The 16 bytes of the table cipher key, given in the file as 32 hexadecimal digits.</summary>
    public byte[] TableCipherKeyBytes()
    {
        if (TableCipherKey.Length != 32)
        {
            throw new InvalidDataException("tableCipherKey must be 32 hexadecimal digits");
        }
        return Convert.FromHexString(TableCipherKey);
    }
}
