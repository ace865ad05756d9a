/*
 * Checks which native methods U3dSdkInterface calls, with which arguments and in what order.
 * RecordingSdk stands in for the SDK until it is disposed: it keeps the calls and answers them
 * through delegates keyed by method name, while LogRecorder collects the log lines.
 */
using Orlix.SdkBridge;

namespace Velquin.Game.Tests.platform;

public class U3dSdkInterfaceTests
{
    [Fact]
    public void Switch_user_logs_the_failure_of_the_account_query_and_sends_nothing()
    {
        using var sdk = RecordingSdk.Install();
        using var log = LogRecorder.Start();
        // The query throws instead of answering, so SwitchUser has to catch the exception, log its
        // message and stop before switchUser.
        sdk.answers["hasAccountSystem"] = _ => throw new NativeBridgeException("hasAccountSystem is missing");

        U3dSdkInterface.SwitchUser();

        Assert.Equal(["hasAccountSystem"], sdk.methods);
        Assert.Equal(["error: hasAccountSystem is missing"], log.Lines);
    }

    [Fact]
    public void Switch_user_is_sent_when_the_sdk_has_an_account_system()
    {
        using var sdk = RecordingSdk.Install();
        sdk.answers["hasAccountSystem"] = _ => true;

        U3dSdkInterface.SwitchUser();

        Assert.Equal(["hasAccountSystem", "switchUser"], sdk.methods);
    }

    [Fact]
    public void Set_user_info_sends_the_twelve_strings_with_the_kind_seventh()
    {
        using var sdk = RecordingSdk.Install();

        U3dSdkInterface.SetUserInfo(UploadUserInfoType.LevelUp);

        var (method, args) = Assert.Single(sdk.calls);
        Assert.Equal("setUserInfo", method);
        var array = Assert.IsType<NativeStringArray>(Assert.Single(args));
        // The test supplies only the kind, at index 6; the other eleven strings are what
        // SetUserInfo sends without further input.
        Assert.Equal(["", "Name", "UserName", "Id", "1", "0", "LevelUp", "1", "0", "22323", "", ""], array.items);
    }

    [Fact]
    public void Purchase_needs_the_recharge_switch_and_a_numeric_product()
    {
        using var sdk = RecordingSdk.Install();
        // The product is numeric here, so only the recharge switch can be what stops the call.
        U3dSdkInterface.AsynBuy("1001", "coins", "x");
        Assert.Empty(sdk.calls);

        // The setting is static and outlasts the test, which is why the finally block puts it back
        // to "0:0".
        FeatureSetting.InitFromStr("0:1");
        try
        {
            // The product is parsed before anything is sent: the single call found below belongs
            // to "1001", so "gold" left none.
            Assert.Throws<FormatException>(() => U3dSdkInterface.AsynBuy("gold", "coins", "x"));
            U3dSdkInterface.AsynBuy("1001", "coins", "x");
            var (method, args) = Assert.Single(sdk.calls);
            Assert.Equal("pay", method);
            // Three arguments go in and four come out; the empty third one is added by AsynBuy.
            Assert.Equal(["1001", "coins", "", "x"], args);
        }
        finally
        {
            FeatureSetting.InitFromStr("0:0");
        }
    }

    [Fact]
    public void Track_sends_a_string_map_then_logs_the_event()
    {
        using var sdk = RecordingSdk.Install();
        using var log = LogRecorder.Start();

        U3dSdkInterface.Track("level_win", new Dictionary<string, string> { ["level"] = "3", ["time"] = "12" });

        var (method, args) = Assert.Single(sdk.calls);
        Assert.Equal("track", method);
        Assert.Equal("level_win", args[0]);
        var map = Assert.IsType<NativeMap>(args[1]);
        Assert.Equal(new Dictionary<string, string> { ["level"] = "3", ["time"] = "12" }, map.entries);
        Assert.Equal(["info: Track: level_win"], log.Lines);
    }

    [Fact]
    public void Typed_results_come_back_and_a_missing_sdk_surfaces_as_an_error()
    {
        // The inner block ends the recording early, so the call after it runs with no SDK
        // installed and must throw.
        using (var sdk = RecordingSdk.Install())
        {
            sdk.answers["getGameID"] = _ => "device-7";
            sdk.answers["getChannelID"] = _ => 12;
            Assert.Equal("device-7", U3dSdkInterface.gameId);
            Assert.Equal(12, U3dSdkInterface.channelId);
        }
        Assert.Throws<NativeBridgeException>(() => U3dSdkInterface.ShowSdkLoginView());
        // The semicolons in the expected text are already part of the values; the separator passed
        // in stands between key and value.
        Assert.Equal("a=1;b=2;", U3dSdkInterface.DictionarySplitToStr(new Dictionary<string, string> { ["a"] = "1;", ["b"] = "2;" }, '='));
    }
}
