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

    // Identities stored before keep loading: the file's keys are camelCase.
    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string OpenId { get; init; } = "";

    public string GameId { get; init; } = "";

    public string Imei { get; init; } = "";

    public string Oaid { get; init; } = "";

    /// <summary>The identity stored in <paramref name="dataDirectory"/>, made and stored there when absent or unreadable.</summary>
    public static SdkIdentity LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonSerializer.Deserialize<SdkIdentity>(File.ReadAllText(path), s_json);
                if (stored is { OpenId.Length: > 0, GameId.Length: > 0 })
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
            OpenId = "o" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(21)).Replace('+', '-').Replace('/', '_'),
            GameId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
            Imei = string.Concat(Enumerable.Range(0, 15).Select(_ => (char)('0' + RandomNumberGenerator.GetInt32(10)))),
            Oaid = Guid.NewGuid().ToString(),
        };
        Directory.CreateDirectory(dataDirectory);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(identity, s_json));
        File.Move(temporary, path, overwrite: true);
        return identity;
    }
}
