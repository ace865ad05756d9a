using System.Text.Json.Nodes;

namespace Velquin.Game.Tests.rewards;

/// <summary>
/// The views on their shipped layouts against a scripted game server: answers are given per endpoint as plain JSON
/// and enciphered here; the requests the screens sent are read back in order.
/// </summary>
public sealed class CashWorld : IDisposable
{
    private const string kKey = "QkMY3Mwg";

    public readonly ResultScreenWorld game = new();
    public readonly Dictionary<string, string> answers = [];
    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly FakeGameServer _server;

    public CashWorld()
    {
        _server = new FakeGameServer(r => new FakeGameServer.Answer(200, DesProtect.ToDESEncrypt(Answer(r.path), kKey)));
        BuildSettings.Override(_settings with { ServerBaseUrl = _server.baseUrl });
        var user = UserInfoManager.instance;
        user.encryptKey = kKey;
        user.token = "tok";
        user.clientVersion = Config.kAdVerison;
        user.fullvideoId = "945202101";
        user.fullVideoIntervals = [120, 60, 60];
        user.fullAdTypes = [1, 2];
        user.redPacketSysList.AddRange([
            new RedPacketSys { id = 1, cashName = "0.3元", needMoney = 3000, dailyCount = 1, allCount = 1 },
            new RedPacketSys { id = 2, cashName = "1元", needMoney = 10000, dailyCount = 3, allCount = 5 },
            new RedPacketSys { id = 4, cashName = "10元", needMoney = 100000, dailyCount = 2, allCount = 10 },
        ]);
        ProtocolManager.instance.Restart();
        game.world.Step();
    }

    public UserInfoManager user => UserInfoManager.instance;

    /// <summary>The paths of the requests so far, without the "/kymb/" prefix.</summary>
    public List<string> paths => _server.received.Select(r => r.path["/kymb/".Length..]).ToList();

    /// <summary>The fields of the last request sent to that path.</summary>
    public JsonObject Sent(string path) =>
        JsonNode.Parse(DesProtect.ToDESDecrypt(_server.received.Last(r => r.path.EndsWith(path, StringComparison.Ordinal)).param, kKey))!.AsObject();

    /// <summary>Steps until as many requests as given have been answered and handled.</summary>
    public void Settle(int requests)
    {
        game.world.StepUntil(() => _server.received.Count >= requests && ProtocolManager.instance.queueCount == 0 && ScreenManager.instance.lockCount == 0);
        game.world.Step(2);
    }

    public T Show<T>(ViewType type, int requests) where T : ViewBase
    {
        var view = game.Show<T>(type);
        Settle(requests);
        return view;
    }

    public void Dispose()
    {
        game.Dispose();
        _server.Dispose();
        BuildSettings.Override(_settings);
    }

    private string Answer(string path)
    {
        var name = path["/kymb/".Length..];
        return answers.TryGetValue(name, out var answer) ? answer : "{\"code\":1,\"errorMsg\":\"unscripted " + name + "\"}";
    }
}
