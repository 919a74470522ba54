using Tamsi.Service.Content;

namespace Tamsi.Service.Tests.Content;

public sealed class ContentFolderTests
{
    [Theory]
    [InlineData("video/welcome.mp4", true)]
    [InlineData("a..b.png", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("video/../../secret.txt", false)]
    [InlineData("./video/welcome.mp4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("video//welcome.mp4", false)]
    [InlineData("..\\secret.txt", false)]
    [InlineData("C:secret.txt", false)]
    [InlineData("video/\u0000.mp4", false)]
    public void Only_plain_relative_paths_are_accepted(string path, bool accepted)
    {
        Assert.Equal(accepted, ContentFolder.IsSafeRelativePath(path));
    }

    [Theory]
    [InlineData("12", true)]
    [InlineData("page-3_b.v2", true)]
    [InlineData(".hidden", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("", false)]
    public void Publication_and_page_keys_are_single_safe_segments(string key, bool valid)
    {
        Assert.Equal(valid, PageRecordStore.IsValidKey(key));
    }
}
