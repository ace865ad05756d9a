using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Protocol;

namespace Velquin.Server.Endpoints;

/// <summary>The configuration answer; "clientParam" travels as DES text under the key it hands out.</summary>
public sealed class SystemConfigAnswer(IOptions<SystemConfigOptions> system, IOptions<CashOptions> cash,
    IOptions<TurntableOptions> turntable, IOptions<AccountOptions> accounts, IOptions<RewardOptions> reward, DesCipher cipher)
{
    private static readonly JsonSerializerOptions s_jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public JsonObject Build()
    {
        var config = system.Value;
        var clientParam = new JsonObject
        {
            ["clientVersion"] = config.ClientVersion,
            ["private_url"] = config.PrivateUrl,
            ["user_service_url"] = config.UserServiceUrl,
            ["autoFullVideoTime"] = config.AutoFullVideoTime,
            ["m_fullVideoId"] = config.FullVideoId,
            ["FullVideoType"] = config.FullVideoType,
            ["m_appId"] = config.AppId,
        };
        if (config.WeixinId.Length > 0)
        {
            clientParam["weixinId"] = config.WeixinId;
        }

        var options = new JsonArray();
        foreach (var option in cash.Value.Options)
        {
            options.Add(new JsonObject
            {
                ["id"] = option.Id,
                ["cashName"] = option.CashName,
                ["allCount"] = option.AllCount,
                ["dailyCount"] = option.DailyCount,
                ["needMoney"] = option.NeedMoney,
                ["isCheck"] = option.IsCheck,
            });
        }

        var answer = GameAnswerWriter.Success();
        answer["cashConfigList"] = options;
        // How long a withdrawal waits for review, in whole hours, for the rules the game shows.
        answer["cashReviewHours"] = (int)Math.Ceiling(cash.Value.ReviewHours);
        // The coins the wheel can give, so that its sectors can show them.
        answer["turntablePrizes"] = new JsonArray([.. turntable.Value.Prizes.Select(p => p.Coins).Distinct().Order().Select(c => (JsonNode)c)]);
        // Each prize's share of the draws, so that the wheel can publish its odds.
        var prizes = turntable.Value.Prizes;
        answer["turntableOdds"] = new JsonArray([.. prizes.GroupBy(p => p.Coins).OrderBy(g => g.Key)
            .Select(g => (JsonNode)new JsonObject { ["coins"] = g.Key, ["weight"] = g.Sum(p => p.Weight) })]);
        // Videos that earn coins each day, for the rules the game shows.
        answer["videoDailyCap"] = reward.Value.DailyVideoCap;
        // What a new account is given, so that the login screen promises only what the server grants.
        answer["welcomeBonusCoins"] = accounts.Value.WelcomeBonusCoins;
        answer["localMsgSecret"] = config.LocalMsgSecret;
        answer["clientParam"] = cipher.Encrypt(clientParam.ToJsonString(s_jsonOptions));
        return answer;
    }
}
