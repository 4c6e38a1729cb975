/*
 * Checks how the settings file is read: the shipped file loads, a content address on the command
 * line wins over the one in the settings, and a bad or absent file gives a GameSettingsException
 * that names the path and the entry at fault. The bad-file cases are JSON texts passed to Parse,
 * partly put together from the constants below. Each constant continues after a "content" entry
 * that the case writes itself.
 */
using Engine.Content;
using Engine.Hosting;
using Game.App;

namespace Game.Tests.App;

public sealed class GameSettingsTests
{
    // The sections after "content", as the shipped file has them.
    private const string Files = """
        "files": { "passwordSalt": "5EEFF26FDDBC4B15", "textCipherWord": "Moonbeat" },
        "assetBundles": { "baseAddress": null, "timeoutSeconds": 30, "bundles": [] },
        "ads": { "mode": "fill", "loadSeconds": 1, "interstitialCloseSeconds": 3, "rewardedCloseSeconds": 2, "rewardedFullSeconds": 5, "appOpenCloseSeconds": 2 },
        "startup": { "minLoadingSeconds": 6 }
        """;

    /// <summary>
    /// Stops before "ads", so that a case can supply its own faulty "ads" section.
    /// </summary>
    private const string FilesAndBundles = """
        "files": { "passwordSalt": "5EEFF26FDDBC4B15", "textCipherWord": "Moonbeat" },
        "assetBundles": { "baseAddress": null, "timeoutSeconds": 30, "bundles": [] }
        """;

    /// <summary>
    /// Adds the store to the other sections, for a case whose only fault should be a misspelt name
    /// at the top level.
    /// </summary>
    private const string Others = Files + """
        ,
        "store": { "packageName": "p", "pageAddress": "https://s.example/{id}" }
        """;

    [Fact]
    public void The_shipped_file_loads_and_its_content_address_is_used_unless_the_command_line_names_one()
    {
        Assert.Null(GameSettings.Load(GameSettings.ShippedPath).Content.BaseUrl);

        // The shipped file names no content address, so one is put in with a copy of the record;
        // the rest stays as shipped.
        var settings = GameSettings.Load(GameSettings.ShippedPath) with { Content = new(new Uri("http://127.0.0.1:9/c")) };
        using (var host = new HeadlessHost())
        {
            GameApp.Install(host, settings: settings);
            // The address was given without a closing slash and comes back with one. By the usual
            // rules for relative addresses, a name resolved against /c would replace the c, while
            // against /c/ it goes below it.
            Assert.Equal("http://127.0.0.1:9/c/", ContentDelivery.Service!.Source.Name);
        }
        using (var host = new HeadlessHost())
        {
            // Both addresses are present here, and the one from the launch options must win.
            GameApp.Install(host, new LaunchOptions { ContentUrl = "http://127.0.0.1:9/other" }, settings: settings);
            Assert.Equal("http://127.0.0.1:9/other/", ContentDelivery.Service!.Source.Name);
        }
    }

    /// <summary>
    /// A fault is reported before the sections missing after it, so most cases stop at the section
    /// they test. Names are matched by exact case, as with baseURL, and an entry in a list is named
    /// with its index, as in bundles[0].
    /// </summary>
    [Theory]
    [InlineData("{ \"content\": ", "is not valid JSON")]
    [InlineData("[]", "\"the file\" must be an object")]
    [InlineData("{}", "\"content\" is missing")]
    [InlineData("""{ "content": 3 }""", "\"content\" must be an object")]
    [InlineData("""{ "content": {} }""", "\"content.baseUrl\" is missing")]
    [InlineData("""{ "content": { "baseUrl": "ftp://x/" } }""", "\"content.baseUrl\" must be an http or https address, or null")]
    [InlineData("""{ "content": { "baseUrl": null, "baseURL": null } }""", "\"content.baseURL\" is not a setting")]
    [InlineData("""{ "content": { "baseUrl": null }, """ + FilesAndBundles + """, "ads": { "mode": "maybe" } }""", "\"ads.mode\" must be one of \"fill\", \"nofill\", \"fail\", \"off\"")]
    [InlineData("""{ "content": { "baseUrl": null }, "contnet": {}, """ + Others + "}", "\"contnet\" is not a setting")]
    [InlineData("""{ "content": { "baseUrl": null }, "files": { "passwordSalt": "5e3a91c07b24d8f6", "textCipherWord": "Moonbeat" } }""", "\"files.passwordSalt\" must be 16 upper-case hexadecimal digits")]
    [InlineData("""{ "content": { "baseUrl": null }, "files": { "passwordSalt": "5E3A91C07B24D8F6", "textCipherWord": "Moon" } }""", "\"files.textCipherWord\" must be eight letters")]
    [InlineData("""{ "content": { "baseUrl": null }, "files": { "passwordSalt": "5E3A91C07B24D8F6", "textCipherWord": "Moonbeat" }, "assetBundles": { "baseAddress": null, "timeoutSeconds": 30, "bundles": [ { "path": "Music/a", "size": 3 } ] } }""", "\"assetBundles.bundles[0].sha256\" is missing")]
    [InlineData("""{ "content": { "baseUrl": null }, """ + Files + """, "store": { "packageName": "p", "pageAddress": "http://s.example/{id}" } }""", "\"store.pageAddress\" must be an https address")]
    public void A_bad_file_stops_the_start_with_a_message_naming_the_entry(string json, string expected)
    {
        // The path serves only for the message, as the text is passed in. Assert.Throws accepts
        // this exact exception type only, so a JSON exception that got through would fail the
        // test.
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Parse(json, "/app/content/settings.json"));
        Assert.Contains("/app/content/settings.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_file_that_is_not_there_is_named()
    {
        // The folder doesn't exist either, so a missing directory must also end as a
        // GameSettingsException with the full path, not as an input or output exception.
        var path = Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"), GameSettings.FileName);
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Load(path));
        Assert.Contains(path, ex.Message);
    }
}
