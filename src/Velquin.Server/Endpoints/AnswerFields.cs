using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Protocol;
using Velquin.Server.Storage;

namespace Velquin.Server.Endpoints;

/// <summary>Answer members that several endpoints share: the login record, the savings pot and the video counters.</summary>
public sealed class AnswerFields(IOptions<AccountOptions> accounts, IOptions<TurntableOptions> turntable, IOptions<SavingPotOptions> pot,
    IOptions<RewardOptions> reward)
{
    public JsonObject LoginRecord(AccountState state, string token)
    {
        var answer = GameAnswerWriter.Success();
        answer["money"] = state.Account.Balance;
        answer["nickname"] = state.Account.Nickname;
        answer["headimgurl"] = state.Account.HeadImageUrl;
        answer["token"] = token;
        answer["luckTime"] = TurntableDrawsLeft(state);
        answer["userId"] = state.Account.Id;
        AddSavingPot(answer, state);
        answer["shareUrl"] = accounts.Value.ShareUrlTemplate.Replace("{userId}", state.Account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return answer;
    }

    public int TurntableDrawsLeft(AccountState state) => Math.Max(0, turntable.Value.DrawsPerDay - state.Today.TurntableCredits);

    /// <summary>
    /// "todayCollect": coins collected from the pot today; "usableNum": coins waiting in the pot;
    /// "collectStatus": 1 once today's collections are used up, else 0.
    /// </summary>
    public void AddSavingPot(JsonObject answer, AccountState state)
    {
        answer["todayCollect"] = state.Today.PotCollectedToday;
        answer["usableNum"] = state.Account.PotBalance;
        answer["collectStatus"] = state.Today.PotCollections >= pot.Value.CollectionsPerDay ? 1 : 0;
    }

    /// <summary>
    /// "videoDailyCap": rewarded videos that earn coins each day; "videoTodayCount": those credited today. The game
    /// tells the cap and greys its video offers once it is reached, instead of playing adverts that earn nothing.
    /// </summary>
    public void AddVideoCounts(JsonObject answer, AccountState state)
    {
        answer["videoDailyCap"] = reward.Value.DailyVideoCap;
        answer["videoTodayCount"] = state.Today.VideoCredits;
    }
}
