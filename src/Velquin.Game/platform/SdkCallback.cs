using System.Text.Json;
using System.Text.Json.Serialization;
using Velquin.Game;

namespace Orlix.SdkBridge;

/// <summary>
/// Receives the native SDK's callbacks, each a method called by name with one string. Survives scene changes once
/// started, so callbacks keep arriving after the login scene is left.
/// </summary>
public sealed class SdkCallback : Behaviour
{
    public const string MSG_SUCCESS = "0";
    public const string MSG_FAILED = "1";

    /// <summary>The result of a "sendMsg" call, as the native layer reports it.</summary>
    public sealed record MsgInfo(
        [property: JsonPropertyName("id")] int id,
        [property: JsonPropertyName("ret")] string? ret,
        [property: JsonPropertyName("adId")] string? adId);

    protected override void Start() => gameObject.SurviveSceneChanges();

    public void OnInitSdkCallBack(string result) => Log.Error("【OnInitSdkCallBack】【{0}】", result);

    public void OnSdkLoginCallBack(string result)
    {
        Log.Info("【OnLoginSdkCallBack】【{0}】", result);
        if (SceneManager.activeSceneName != Config.kLoginSceneName)
        {
            return;
        }
        var fields = result.Split(Config.kSlash);
        bool success = fields[0] == MSG_SUCCESS;
        // The native layer always sends both fields; a lone result code is taken as no open id.
        string openId = fields.Length > 1 ? fields[1] : "";
        MessageManager.Dispatch(Velquin.Game.MsgType.GlobalMsg.kSdkLoginCallBackMsg, [success, openId]);
    }

    public void OnLogoutSdkCallBack(string result) => Log.Info("【OnLogoutSdkCallBack】【{0}】", result);

    public void OnPayResultCallBack(string result) => Log.Info("【OnPayResultCallBack】【{0}】", result);

    public void OnSdkQuitCallBack(string result)
    {
    }

    public void OnSdkSendMsgCallBack(string json)
    {
        try
        {
            JsonSerializer.Deserialize<MsgInfo>(json);
        }
        catch (JsonException e)
        {
            Log.Warning("sendMsg callback is not a message result: {0}", e.Message);
        }
    }
}
