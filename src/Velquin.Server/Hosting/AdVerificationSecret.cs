using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;

namespace Velquin.Server.Hosting;

/// <summary>
/// The HMAC key of reward verification: the configured one, or else a random secret made once per
/// installation and kept in the data directory, readable by its owner only.
/// </summary>
public sealed class AdVerificationSecret
{
    public const string FileName = "ad-verification.secret";

    public AdVerificationSecret(IOptions<AdVerificationOptions> options, DataDirectory dataDirectory)
    {
        Value = options.Value.Secret.Length > 0 ? options.Value.Secret : LoadOrCreate(Path.Combine(dataDirectory.Path, FileName));
    }

    public string Value { get; }

    private static string LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            return ReadSecret(path);
        }

        var secret = RandomNumberGenerator.GetHexString(64, lowercase: true);
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using var writer = new StreamWriter(path, fileOptions);
            writer.Write(secret);
            return secret;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it first; theirs is the installation's secret.
            return ReadSecret(path);
        }
    }

    private static string ReadSecret(string path)
    {
        var secret = File.ReadAllText(path).Trim();
        return secret.Length > 0 ? secret : throw new InvalidOperationException($"The ad verification secret file {path} is empty.");
    }
}
