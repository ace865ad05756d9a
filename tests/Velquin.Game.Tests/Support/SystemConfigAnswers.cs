/*
 * Builds the JSON text that a fake server returns as the system configuration. The client
 * parameters are serialised, enciphered with Key and stored as a single string, while the secret
 * that carries the key travels beside them in the same answer.
 */
using System.Text.Json.Nodes;

namespace Velquin.Game.Tests;

/// <summary>The server's system configuration answer as start-up reads it, its client parameters enciphered.</summary>
internal static class SystemConfigAnswers
{
    public const string Key = "QkMY3Mwg";

    /// <summary>The configuration secret: the key between a leading digit and three trailing characters.</summary>
    public const string Secret = "4" + Key + "QN4";

    /// <summary>
    /// The secret argument changes only what is sent; the parameters are enciphered with Key
    /// regardless, so another secret can yield an answer whose parts do not match.
    /// </summary>
    public static string Build(string secret = Secret, string intervals = "60,90,,120", string types = "1,2,3", bool weixin = false,
        int? welcomeBonus = null, int? reviewHours = null)
    {
        var clientParam = new JsonObject
        {
            ["clientVersion"] = 1,
            ["private_url"] = "https://velquin.example/privacy",
            ["user_service_url"] = "https://velquin.example/terms",
            ["autoFullVideoTime"] = intervals,
            ["m_fullVideoId"] = "945202101",
            ["FullVideoType"] = types,
            ["m_appId"] = "5120001",
        };
        if (weixin)
        {
            clientParam["weixinId"] = "wx5c3f8e21a9b04d67";
        }
        // Sent as a string holding a JSON array, not as a nested array. Ids follow the position
        // from 1, so the amount 300 has id 2.
        var options = new[] { 1000, 300, 5000 }.Select((need, i) =>
            $"{{\"id\":{i + 1},\"cashName\":\"{need / 1000.0}元\",\"allCount\":3,\"dailyCount\":1,\"needMoney\":{need},\"isCheck\":true}}");
        var answer = new JsonObject
        {
            ["code"] = 0,
            ["errorMsg"] = "",
            ["cashConfigList"] = "[" + string.Join(",", options) + "]",
            ["localMsgSecret"] = secret,
            ["clientParam"] = DesProtect.ToDESEncrypt(clientParam.ToJsonString(), Key),
        };
        // Null leaves the field out altogether, whereas zero is still sent.
        if (reviewHours is { } hours)
        {
            answer["cashReviewHours"] = hours;
        }
        if (welcomeBonus is { } coins)
        {
            answer["welcomeBonusCoins"] = coins;
        }
        return answer.ToJsonString();
    }
}
