/*
 * Checks what UserInfoManager keeps across a restart and what it passes to the SDK, and how
 * FeatureSetting reads its switches and mask. A restart is played by two engine hosts, one after
 * the other, on the same data folder. FeatureSetting is static, so its test sets switches and mask
 * back.
 */
namespace Velquin.Game.Tests.core;

public class UserInfoManagerTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("velquin-user").FullName;

    public void Dispose() => Directory.Delete(_dataDir, true);

    [Fact]
    public void Device_account_id_survives_a_restart_and_session_fields_do_not()
    {
        // The block disposes of the first host before the second opens, so the second manager can
        // take the values only from what was stored in the folder.
        using (new EngineHost(new EngineHostOptions { DataDirectory = _dataDir }))
        {
            var first = new UserInfoManager();
            Assert.Equal("", first.uuid);
            Assert.Equal("", first.wechatOpenId);
            first.uuid = "7d0f3c";
            first.wechatOpenId = "oWx1";
            first.token = "t-1";
            first.money = 300;
        }

        using (new EngineHost(new EngineHostOptions { DataDirectory = _dataDir }))
        {
            var second = new UserInfoManager();
            Assert.Equal("7d0f3c", second.uuid);
            Assert.Equal("oWx1", second.wechatOpenId);
            Assert.Equal("", second.token);
            Assert.Equal(0, second.money);
        }
    }

    [Fact]
    public void Setting_the_wechat_app_id_registers_it_with_the_sdk()
    {
        using var sdk = RecordingSdk.Install();
        var user = new UserInfoManager();
        Assert.Equal("", user.wxAppId);

        user.wxAppId = "wx5c3f8e21a9b04d67";

        // Single also proves that creating the manager and reading its empty id registered
        // nothing.
        var (method, args) = Assert.Single(sdk.calls);
        Assert.Equal("registerWxData", method);
        Assert.Equal(["wx5c3f8e21a9b04d67"], args);
    }

    [Fact]
    public void Feature_switches_read_from_colon_separated_pieces()
    {
        Assert.False(FeatureSetting.IsSwitchOpen(FeatureSetting.kGuideHandle));
        // Pieces are numbered from 0, so 1:0:1 opens switches 0 and 2 and closes 1. Number 7 has
        // no piece and reads as closed.
        FeatureSetting.InitFromStr("1:0:1");
        try
        {
            Assert.True(FeatureSetting.IsSwitchOpen(0));
            Assert.False(FeatureSetting.IsSwitchOpen(1));
            Assert.True(FeatureSetting.IsSwitchOpen(2));
            Assert.False(FeatureSetting.IsSwitchOpen(7));
            // An empty text leaves the earlier switches standing, so 0 is still open.
            FeatureSetting.InitFromStr("");
            Assert.True(FeatureSetting.IsSwitchOpen(0));
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave open switches to other
            // tests.
            FeatureSetting.InitFromStr("0:0:0");
        }
        // Sets bit 2 alone. Bit 34 reads as open too, because 34 modulo 32 is 2, which is how C#
        // shifts a 32-bit value.
        FeatureSetting.InitMask(0b100);
        Assert.True(FeatureSetting.IsMaskOpen(FeatureSetting.kPrivacyMaskBit));
        Assert.True(FeatureSetting.IsMaskOpen(34));
        Assert.False(FeatureSetting.IsMaskOpen(FeatureSetting.kHideLogoMaskBit));
        FeatureSetting.InitMask(0);
    }
}
