/*
 * Reads each font file once and hands out the same array each time, so a test that changes bytes
 * must work on a copy.
 */
namespace Velquin.Engine.Desktop.Tests;

internal static class TestFonts
{
    public static byte[] Regular { get; } = File.ReadAllBytes(DesktopDemo.FontPath("NotoSansHans-Regular.otf"));
    public static byte[] Bold { get; } = File.ReadAllBytes(DesktopDemo.FontPath("NotoSansHans-Bold.otf"));
}
