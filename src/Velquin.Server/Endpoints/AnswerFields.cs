using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Velquin.Protocol;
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
        answer[AnswerMembers.Money] = state.Account.Balance;
        answer[AnswerMembers.Nickname] = state.Account.Nickname;
        answer[AnswerMembers.HeadImgUrl] = state.Account.HeadImageUrl;
        answer[AnswerMembers.Token] = token;
        answer[AnswerMembers.LuckTime] = TurntableDrawsLeft(state);
        answer[AnswerMembers.UserId] = state.Account.Id;
        AddSavingPot(answer, state);
        answer[AnswerMembers.ShareUrl] = accounts.Value.ShareUrlTemplate.Replace("{userId}", state.Account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return answer;
    }

    public int TurntableDrawsLeft(AccountState state) => Math.Max(0, turntable.Value.DrawsPerDay - state.Today.TurntableCredits);

    /// <summary>
    /// "todayCollect": coins collected from the pot today; "usableNum": coins waiting in the pot;
    /// "collectStatus": 1 once today's collections are used up, else 0.
    /// </summary>
    public void AddSavingPot(JsonObject answer, AccountState state)
    {
        answer[AnswerMembers.TodayCollect] = state.Today.PotCollectedToday;
        answer[AnswerMembers.UsableNum] = state.Account.PotBalance;
        answer[AnswerMembers.CollectStatus] = state.Today.PotCollections >= pot.Value.CollectionsPerDay ? 1 : 0;
    }

    /// <summary>
    /// "videoDailyCap": rewarded videos that earn coins each day; "videoTodayCount": those credited today. The game
    /// tells the cap and greys its video offers once it is reached, instead of playing adverts that earn nothing.
    /// </summary>
    public void AddVideoCounts(JsonObject answer, AccountState state)
    {
        answer[AnswerMembers.VideoDailyCap] = reward.Value.DailyVideoCap;
        answer[AnswerMembers.VideoTodayCount] = state.Today.VideoCredits;
    }
}
