using System.Globalization;
using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// What is left of each withdrawal option's limits, from the counts the server last sent, and the reading of the
/// cash answers that carry those counts.
/// </summary>
public static class WithdrawalLimits
{
    public const string kCashInfoPath = GamePaths.CashInfo;

    /// <summary>Withdrawals left: the smaller of what the total and the daily limits still allow.</summary>
    public static int LeftOf(RedPacketSys option)
    {
        var user = UserInfoManager.instance;
        int daily = user.redPacketDailyNums.Find(n => n.id == option.id)?.num ?? 0;
        int total = user.redPacketTotalNums.Find(n => n.id == option.id)?.num ?? 0;
        return Math.Min(option.allCount - total, option.dailyCount - daily);
    }

    /// <summary>The cheapest option the balance does not reach yet and that still has withdrawals left, or null.</summary>
    public static RedPacketSys? NextWithinReach()
    {
        var user = UserInfoManager.instance;
        return user.redPacketSysList.FirstOrDefault(option => option.needMoney > user.money && LeftOf(option) > 0);
    }

    /// <summary>
    /// Asks the server, in the background, for the balance and the counts; <paramref name="then"/> runs once they are
    /// stored, or with what is held when the server cannot be reached or refuses. Nothing is locked or raised meanwhile.
    /// </summary>
    public static void Refresh(Action then)
    {
        var protocol = new ProtocolBase { Url = Config.kGameUrl + kCashInfoPath, background = true, onFailed = then };
        protocol.AddField(RequestMembers.Token, UserInfoManager.instance.token);
        protocol.ResultHander += (error, result, sent) =>
        {
            TryApply(error, result, "cash info");
            then();
        };
        protocol.Send();
    }

    /// <summary>
    /// Takes the balance and the counts from a cash answer. Everything is read before anything changes, so an
    /// unusable answer leaves the account as it was.
    /// </summary>
    public static bool TryApply(string error, string result, string what)
    {
        if (!AnswerReader.TryAccept(error, result, what, out var answer))
        {
            return false;
        }
        var user = UserInfoManager.instance;
        int money;
        List<RedPacketNum> daily, total;
        try
        {
            money = AnswerReader.Int(answer, AnswerMembers.Money);
            daily = Counts(AnswerReader.Object(answer, AnswerMembers.ReceiveMoneyDaily), user.redPacketSysList);
            total = Counts(AnswerReader.Object(answer, AnswerMembers.ReceiveMoneyAll), user.redPacketSysList);
        }
        catch (InvalidDataException e)
        {
            Log.Error("{0} answer unusable: {1}", what, e.Message);
            return false;
        }
        user.money = money;
        MessageManager.Dispatch(MsgType.GlobalMsg.kUpdateMoneyMsg, []);
        user.redPacketDailyNums.Clear();
        user.redPacketDailyNums.AddRange(daily);
        user.redPacketTotalNums.Clear();
        user.redPacketTotalNums.AddRange(total);
        return true;
    }

    /// <summary>One count per option, in the options' order; an option the answer does not name has made none.</summary>
    private static List<RedPacketNum> Counts(JsonObject made, List<RedPacketSys> options)
    {
        var counts = new List<RedPacketNum>(options.Count);
        foreach (var option in options)
        {
            string key = option.id.ToString(CultureInfo.InvariantCulture);
            counts.Add(new RedPacketNum { id = option.id, num = made.ContainsKey(key) ? AnswerReader.Int(made, key) : 0 });
        }
        return counts;
    }
}
