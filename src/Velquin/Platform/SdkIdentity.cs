using System.Security.Cryptography;
using System.Text.Json;

namespace Velquin.Platform;

/// <summary>
/// The identifiers the stand-in SDK answers with, made once per installation from a strong random source and kept
/// in the data folder, so the same machine is the same device and the same WeChat user on every start.
/// </summary>
public sealed record SdkIdentity
{
    public const string FileName = "sdk-identity.json";

    public string openId { get; init; } = "";

    public string gameId { get; init; } = "";

    public string imei { get; init; } = "";

    public string oaid { get; init; } = "";

    /// <summary>The identity stored in <paramref name="dataDirectory"/>, made and stored there when absent or unreadable.</summary>
    public static SdkIdentity LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonSerializer.Deserialize<SdkIdentity>(File.ReadAllText(path));
                if (stored is { openId.Length: > 0, gameId.Length: > 0 })
                {
                    return stored;
                }
            }
            catch (JsonException)
            {
                // A damaged file gets a new identity below.
            }
        }
        var identity = new SdkIdentity
        {
            openId = "o" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(21)).Replace('+', '-').Replace('/', '_'),
            gameId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
            imei = string.Concat(Enumerable.Range(0, 15).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10)))),
            oaid = Guid.NewGuid().ToString(),
        };
        Directory.CreateDirectory(dataDirectory);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(identity));
        File.Move(temporary, path, overwrite: true);
        return identity;
    }
}
