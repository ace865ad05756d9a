/*
 * Speaks the game's protocol to a server under load. FetchKeyAsync must come first, because its
 * result is the cipher key the constructor takes. CallAsync then enciphers each request and
 * deciphers each answer, while VerifyAsync posts a plain signed form. PrepareAsync chains them:
 * one login, then a startVideo call and a verification per exchange, leaving keys ready for a
 * timed completion.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velquin.Server.Economy;

namespace Velquin.Bench;

/// <summary>The game's side of the protocol, just enough to drive a load run: enciphered "param" posts and signed verifications.</summary>
internal sealed class ServerBenchClient(HttpClient http, string key)
{
    /// <summary>
    /// This request goes out as plain JSON, since no cipher key exists yet. The key is eight
    /// characters from index 1, so "abcdefghij" would give "bcdefghi"; a secret shorter than nine
    /// characters throws.
    /// </summary>
    public static async Task<string> FetchKeyAsync(HttpClient http)
    {
        var gameKey = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("10000kymb")));
        using var response = await http.PostAsync("kymb/login/getSystemConfigList",
            new FormUrlEncodedContent([new("param", JsonSerializer.Serialize(new { gameKey }))]));
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return answer.RootElement.GetProperty("localMsgSecret").GetString()!.Substring(1, 8);
    }

    public async Task<JsonElement> CallAsync(string path, object fields)
    {
        // A cipher object per call keeps concurrent calls on one client from sharing it. DES takes
        // exactly eight key bytes, so the key must encode to that length.
        using var des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(key);
        var param = Convert.ToBase64String(des.EncryptEcb(JsonSerializer.SerializeToUtf8Bytes(fields), PaddingMode.PKCS7));
        using var response = await http.PostAsync(path, new FormUrlEncodedContent([new("param", param)]));
        response.EnsureSuccessStatusCode();
        var plain = des.DecryptEcb(Convert.FromBase64String(await response.Content.ReadAsStringAsync()), PaddingMode.PKCS7);
        using var answer = JsonDocument.Parse(plain);
        // The clone outlives the JsonDocument, which is disposed on return.
        var root = answer.RootElement.Clone();
        // A successful HTTP status can still carry a refusal in "code", so both are checked;
        // otherwise refused calls would count as completed work.
        if (root.GetProperty("code").GetInt32() != 0)
        {
            throw new InvalidOperationException($"{path} answered {root.GetRawText()}");
        }
        return root;
    }

    /// <summary>
    /// The signature is made over the same strings that are posted, so a change in formatting must
    /// reach both.
    /// </summary>
    public async Task VerifyAsync(string secret, int userId, string videoKey)
    {
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var transaction = Guid.NewGuid().ToString("N");
        var user = userId.ToString(CultureInfo.InvariantCulture);
        var signature = RewardSignature.Sign(secret, videoKey, timestamp, transaction, user);
        using var response = await http.PostAsync("ad/verify", new FormUrlEncodedContent(
        [
            new("user_id", user), new("custom_data", videoKey), new("transaction_id", transaction),
            new("timestamp", timestamp), new("signature", signature),
        ]));
        response.EnsureSuccessStatusCode();
    }

    /// <summary>A new player and <paramref name="count"/> exchanges of theirs, opened and verified, ready to complete.</summary>
    public async Task<(string Token, long UserId, List<string> Keys)> PrepareAsync(string secret, int count)
    {
        var login = await CallAsync("kymb/login/wxLogin", new { code = "abc", imei = "", oaid = "", androidid = "" });
        var token = login.GetProperty("token").GetString()!;
        var userId = login.GetProperty("userId").GetInt32();
        var keys = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            // Inside this loop "key" is the exchange's key and hides the cipher key of the
            // constructor.
            var key = (await CallAsync("kymb/ad/startVideo", new { token })).GetProperty("videoKey").GetString()!;
            await VerifyAsync(secret, userId, key);
            keys.Add(key);
        }
        return (token, userId, keys);
    }
}
