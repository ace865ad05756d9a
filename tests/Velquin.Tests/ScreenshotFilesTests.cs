/*
 * Checks that screenshots sharing one timestamp get distinct names: the plain name first, then the
 * suffixes -2 and -3. Each file is written before the next name is requested, and the first is
 * read back to show that it was not overwritten.
 */
namespace Velquin.Tests;

public class ScreenshotFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velquin-shots-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_picture_taken_in_the_same_millisecond_as_an_earlier_one_gets_a_name_of_its_own()
    {
        var now = new DateTime(2026, 3, 5, 9, 7, 3, 250);
        var first = ScreenshotFiles.NextPath(_folder, now);
        Assert.Equal(Path.Combine(_folder, "screenshot-20260305-090703-250.png"), first);
        File.WriteAllBytes(first, [1]);

        var second = ScreenshotFiles.NextPath(_folder, now);
        File.WriteAllBytes(second, [2]);

        Assert.Equal(Path.Combine(_folder, "screenshot-20260305-090703-250-2.png"), second);
        Assert.Equal([1], File.ReadAllBytes(first));
        Assert.Equal(Path.Combine(_folder, "screenshot-20260305-090703-250-3.png"), ScreenshotFiles.NextPath(_folder, now));
    }
}
