/*
 * Opens the share pop-up in a result-screen world and checks the QR code it draws and the messages
 * it passes to a recording SDK. The address travels through the UserInfoManager singleton, so Show
 * writes it there before the view opens, and Dispose empties it again because the singleton
 * outlives a test. The drawn texture is read back module by module and compared with a code built
 * directly by the QRCoder library. Clicks on the view's buttons are then judged by the recorded
 * calls, the sounds and whether the view is still active.
 */
using QRCoder;

namespace Velquin.Game.Tests.rewards;

public class SharePopViewTests : IDisposable
{
    private const string kUrl = "https://share.velquin.example/invite?uid=4711&code=Zq9";

    private readonly ResultScreenWorld _fx = new();
    private readonly RecordingSdk _sdk = RecordingSdk.Install();
    private readonly UserInfoManager _user = UserInfoManager.instance;

    public void Dispose()
    {
        // The user singleton is not owned by this class, so its address is put back by hand, while
        // the two worlds created here are disposed in reverse order of creation.
        _user.shareUrl = "";
        _sdk.Dispose();
        _fx.Dispose();
    }

    private SharePopView Show(string url)
    {
        _user.shareUrl = url;
        return _fx.Show<SharePopView>(ViewType.SharePopView);
    }

    private static PixelTexture DrawnTexture(SharePopView view) => Assert.IsType<PixelTexture>(view.m_QrImg!.image!.texture);

    /// <summary>Reads the drawn pixels back at every module centre, rows from the top.</summary>
    private static bool[,] ReadModules(PixelTexture texture, int side)
    {
        var modules = new bool[side, side];
        for (int row = 0; row < side; row++)
        {
            for (int column = 0; column < side; column++)
            {
                // The centre of module c lies at (2c + 1) / (2 × side) of the width. Multiplying
                // before the integer division keeps the precision: with a width of 256 and a side
                // of 33, column 4 gives 9 × 256 / 66 = 34.
                int x = (column * 2 + 1) * texture.width / (side * 2);
                int y = (row * 2 + 1) * texture.height / (side * 2);
                var pixel = texture.Pixels[y * texture.width + x];
                // A blended or tinted pixel fails here; without this check it would silently count
                // as a light module.
                Assert.True(pixel == Color32.black || pixel == Color32.white, $"pixel {x},{y} is {pixel}");
                modules[row, column] = pixel == Color32.black;
            }
        }
        return modules;
    }

    [Theory]
    [InlineData(kUrl)]
    [InlineData("https://v.example/s/1")]
    public void Showing_draws_the_share_address_as_a_qr_code_of_256_pixels(string url)
    {
        var view = Show(url);

        var texture = DrawnTexture(view);
        Assert.Equal((CreatQR.kSize, CreatQR.kSize), (texture.width, texture.height));
        using var generator = new QRCodeGenerator();
        // The error correction level changes the module pattern, so this one has to agree with the
        // level the view's encoder uses.
        using var expected = generator.CreateQrCode(url, QRCodeGenerator.ECCLevel.Default);
        int side = expected.ModuleMatrix.Count;
        var drawn = ReadModules(texture, side);
        for (int row = 0; row < side; row++)
        {
            for (int column = 0; column < side; column++)
            {
                Assert.True(expected.ModuleMatrix[row][column] == drawn[row, column], $"module {row},{column}");
            }
        }
        // The quiet zone is light and the finder pattern's corner is dark: the code is not drawn inverted or flipped.
        Assert.False(drawn[0, 0]);
        // QRCoder's matrix includes a quiet zone four modules wide, so index 4 is the first module
        // of the top-left finder pattern and side - 5 the last one inside the far edge: 28 for a
        // side of 33.
        Assert.True(drawn[4, 4]);
        Assert.True(drawn[4, side - 5]);
        Assert.True(drawn[side - 5, 4]);
        Assert.False(drawn[side - 1, side - 1]);
    }

    [Fact]
    public void Showing_again_reuses_the_pixels_and_a_new_address_redraws_them()
    {
        var view = Show(kUrl);
        var pixels = view.m_QrImg!.encoded;
        var first = DrawnTexture(view);
        view.HideView();

        // Shown without the helper, so the address is not written again and the earlier texture
        // must come back as the same object.
        _fx.Show<SharePopView>(ViewType.SharePopView);
        Assert.Same(pixels, view.m_QrImg.encoded);
        Assert.Same(first, DrawnTexture(view));

        _user.shareUrl = "https://v.example/s/2";
        _fx.Show<SharePopView>(ViewType.SharePopView);
        Assert.Same(pixels, view.m_QrImg.encoded);
        Assert.Equal(CreatQR.Encode("https://v.example/s/2", CreatQR.kSize, CreatQR.kSize), DrawnTexture(view).Pixels);
        // The encoding buffer is the same object after the redraw, yet the earlier texture differs
        // from the new one, so a texture must not share its pixels with that buffer.
        Assert.NotEqual(first.Pixels, DrawnTexture(view).Pixels);
    }

    [Fact]
    public void An_empty_address_keeps_the_image_and_still_sends_the_message_without_an_address()
    {
        var view = Show(kUrl);
        var drawn = DrawnTexture(view);
        view.HideView();

        Show("");
        _fx.Click(view.m_ShareBtn!);

        Assert.Same(drawn, DrawnTexture(view));
        var (method, args) = Assert.Single(_sdk.calls);
        Assert.Equal("sendMsg", method);
        // The text ends at its last bar because the address is appended after it, and an empty
        // address appends nothing.
        Assert.Equal(new object?[] { 103, "Velquin | 玩游戏,赢红包！|" }, args);
    }

    [Fact]
    public void Share_button_sends_the_wechat_link_message_and_back_closes()
    {
        var view = Show(kUrl);

        _fx.Click(view.m_ShareBtn!);

        var (method, args) = Assert.Single(_sdk.calls);
        Assert.Equal("sendMsg", method);
        Assert.Equal(new object?[] { Orlix.SdkBridge.MsgType.SendUrlWxMsg, "Velquin | 玩游戏,赢红包！|" + kUrl }, args);
        Assert.True(view.gameObject.activeSelf);

        _fx.Click(view.m_BackBtn!);
        Assert.False(view.gameObject.activeSelf);
        Assert.Single(_sdk.calls);
        // Two clicks were made, one on share and one on back, and both are heard, although only
        // the first reaches the SDK.
        Assert.Equal(2, _fx.sounds.Count);
    }
}
