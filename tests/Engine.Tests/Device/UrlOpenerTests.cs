namespace Engine.Tests.Device;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://beatbout.example/store/com.beatbout.game", true)]
    [InlineData("https://beatbout.example/store?id=a%20b&x=1", true)]
    [InlineData("http://beatbout.example/", false)]
    [InlineData("market://details?id=com.beatbout.game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://beatbout.example/a b", false)]
    [InlineData("https://beatbout.example/\n--flag", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/true", false)]
    [InlineData("", false)]
    public void Only_absolute_https_links_without_blanks_are_opened(string url, bool opened)
    {
        var opener = new RecordingUrlOpener();
        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? [url] : Array.Empty<string>(), opener.Opened);
        Assert.Equal(opened, DesktopUrlOpener.Check(url, out _) is not null);
    }
}
