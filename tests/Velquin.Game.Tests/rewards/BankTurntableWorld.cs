using System.Collections.Concurrent;

namespace Velquin.Game.Tests.rewards;

/// <summary>
/// The savings pot and the turntable on their shipped layouts, with a logged-in player, a scripted advertising SDK
/// and a scripted server that answers each endpoint with the text set for it.
/// </summary>
public sealed class BankTurntableWorld : IDisposable
{
    private const string kKey = "QkMY3Mwg";

    public readonly ResultScreenWorld game = new();
    public readonly UserInfoManager user = UserInfoManager.instance;
    public readonly ConcurrentDictionary<string, string> answers = new();
    private readonly BuildSettings _settings = BuildSettings.Current;
    private readonly FakeGameServer _server;

    public BankTurntableWorld()
    {
        _server = new FakeGameServer(r => new FakeGameServer.Answer(200,
            DesProtect.ToDESEncrypt(answers.TryGetValue(r.path[(r.path.LastIndexOf('/') + 1)..], out var body) ? body : "{\"code\":99,\"errorMsg\":\"未知\"}", kKey)));
        BuildSettings.Override(_settings with { ServerBaseUrl = _server.baseUrl });
        user.encryptKey = kKey;
        user.token = "tok";
        user.clientVersion = Config.kAdVerison;
        user.fullvideoId = "945202101";
        ProtocolManager.instance.Restart();
        game.world.Step();
    }

    /// <summary>The last part of each path the server was asked, in order.</summary>
    public List<string> Requests() => _server.received.Select(r => r.path[(r.path.LastIndexOf('/') + 1)..]).ToList();

    public bool IsShown(ViewType type) => game.views.GetView(type)?.gameObject.activeSelf == true;

    public void StepUntil(Func<bool> condition) => game.world.StepUntil(condition);

    public void Seconds(float seconds) => game.world.Step((int)Math.Round(seconds * 60));

    public void Dispose()
    {
        _server.Dispose();
        BuildSettings.Override(_settings);
        game.Dispose();
    }
}
