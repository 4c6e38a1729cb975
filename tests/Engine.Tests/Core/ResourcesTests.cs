using Engine.Hosting;
using Engine.Tests.Preferences;

namespace Engine.Tests.Core;

public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;

    public ResourcesTests()
    {
        var root = Path.Combine(_folder.Root, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Json"));
        File.WriteAllText(Path.Combine(root, "Json", "song.json"), "{}");
        File.WriteAllText(Path.Combine(_folder.Root, "secret.json"), "nope");
        _host = new HeadlessHost(new HostOptions
        {
            InMemoryPreferences = true, LogToFile = false, LogToConsole = false,
            DataDirectory = _folder.File("data"), ResourcesRoot = root,
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Loads_a_text_file_by_path_without_extension()
    {
        Assert.Equal("{}", Resources.Load<TextAsset>("Json/song")?.Text);
        Assert.True(Resources.Exists("Json/song"));
    }

    // Chart names come from data, so a bad one must read as "not found", never escape or throw.
    [Theory]
    [InlineData("../secret")]
    [InlineData("Json/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Json\\song")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("Json/so\0ng")]
    public void A_path_that_leaves_the_folder_or_is_malformed_is_not_found(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.False(Resources.Exists(path));
    }
}
