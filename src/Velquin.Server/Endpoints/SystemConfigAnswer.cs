using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Velquin.Protocol;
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
            [AnswerMembers.ClientVersion] = config.ClientVersion,
            [AnswerMembers.PrivateUrl] = config.PrivateUrl,
            [AnswerMembers.UserServiceUrl] = config.UserServiceUrl,
            [AnswerMembers.AutoFullVideoTime] = config.AutoFullVideoTime,
            [AnswerMembers.FullVideoId] = config.FullVideoId,
            [AnswerMembers.FullVideoType] = config.FullVideoType,
            [AnswerMembers.AppId] = config.AppId,
        };
        if (config.WeixinId.Length > 0)
        {
            clientParam[AnswerMembers.WeixinId] = config.WeixinId;
        }

        var options = new JsonArray();
        foreach (var option in cash.Value.Options)
        {
            options.Add(new JsonObject
            {
                [AnswerMembers.Id] = option.Id,
                [AnswerMembers.CashName] = option.CashName,
                [AnswerMembers.AllCount] = option.AllCount,
                [AnswerMembers.DailyCount] = option.DailyCount,
                [AnswerMembers.NeedMoney] = option.NeedMoney,
                [AnswerMembers.IsCheck] = option.IsCheck,
            });
        }

        var answer = GameAnswerWriter.Success();
        answer[AnswerMembers.CashConfigList] = options;
        // How long a withdrawal waits for review, in whole hours, for the rules the game shows.
        answer[AnswerMembers.CashReviewHours] = (int)Math.Ceiling(cash.Value.ReviewHours);
        // The coins the wheel can give, so that its sectors can show them.
        answer[AnswerMembers.TurntablePrizes] = new JsonArray([.. turntable.Value.Prizes.Select(p => p.Coins).Distinct().Order().Select(c => (JsonNode)c)]);
        // Each prize's share of the draws, so that the wheel can publish its odds.
        var prizes = turntable.Value.Prizes;
        answer[AnswerMembers.TurntableOdds] = new JsonArray([.. prizes.GroupBy(p => p.Coins).OrderBy(g => g.Key)
            .Select(g => (JsonNode)new JsonObject { [AnswerMembers.Coins] = g.Key, [AnswerMembers.Weight] = g.Sum(p => p.Weight) })]);
        // Videos that earn coins each day, for the rules the game shows.
        answer[AnswerMembers.VideoDailyCap] = reward.Value.DailyVideoCap;
        // What a new account is given, so that the login screen promises only what the server grants.
        answer[AnswerMembers.WelcomeBonusCoins] = accounts.Value.WelcomeBonusCoins;
        answer[AnswerMembers.LocalMsgSecret] = config.LocalMsgSecret;
        answer[AnswerMembers.ClientParam] = cipher.Encrypt(clientParam.ToJsonString(s_jsonOptions));
        return answer;
    }
}
