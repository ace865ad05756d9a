/*
 * Checks how text that the native side sends to the SdkCallback object turns into a login message,
 * and that the receiver outlives a scene load. Both tests start an engine host over a temporary
 * data directory, register a source that builds only Login and Game, load a scene and then add the
 * component.
 */
using Orlix.SdkBridge;

namespace Velquin.Game.Tests.platform;

public class SdkCallbackTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("velquin-sdk").FullName;

    public void Dispose() => Directory.Delete(_dataDir, true);

    private sealed class Scenes : ISceneSource
    {
        public bool TryBuild(string sceneName, Scene scene) => sceneName is "Login" or "Game";
    }

    [Theory]
    [InlineData("Login", "0|abc", true, "abc")]
    [InlineData("Login", "1|", false, "")]
    [InlineData("Login", "1", false, "")]
    [InlineData("Game", "0|abc", null, null)]
    public void Login_callback_is_dispatched_only_in_the_login_scene(string scene, string text, bool? success, string? openId)
    {
        // Disposed when the test method ends, before Dispose deletes the directory that the host
        // uses.
        using var host = new EngineHost(new EngineHostOptions { DataDirectory = _dataDir });
        SceneManager.AddSource(new Scenes());
        SceneManager.LoadScene(scene);
        new GameObject("SdkCallback").AddComponent<SdkCallback>();
        var received = new List<object[]>();
        void Handler(object[] payload) => received.Add(payload);
        MessageManager.instance.RegisterActionByMsgType(Velquin.Game.MsgType.GlobalMsg.kSdkLoginCallBackMsg, Handler);
        try
        {
            NativeBridge.SendMessage("SdkCallback", "OnSdkLoginCallBack", text);
        }
        finally
        {
            // MessageManager is shared through a static instance, so a handler left behind would
            // outlive this case.
            MessageManager.instance.RemoveActionByMsgType(Velquin.Game.MsgType.GlobalMsg.kSdkLoginCallBackMsg, Handler);
        }

        // Null means that no message may arrive at all, as in the Game row.
        if (success is null)
        {
            Assert.Empty(received);
            return;
        }
        var payload = Assert.Single(received);
        Assert.Equal([success.Value, openId!], payload);
    }

    [Fact]
    public void Receiver_survives_scene_changes_once_started()
    {
        using var host = new EngineHost(new EngineHostOptions { DataDirectory = _dataDir });
        SceneManager.AddSource(new Scenes());
        SceneManager.LoadScene("Login");
        var receiver = new GameObject("SdkCallback").AddComponent<SdkCallback>();
        // One frame passes here so that the receiver has started before its scene is replaced.
        host.Step(0.02f);

        SceneManager.LoadScene("Game");
        host.Step(0.02f);

        Assert.True(EngineObject.Exists(receiver));
    }
}
