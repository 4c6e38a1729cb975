/*
 * Puts small JSON texts, files and path strings to the catalogue parser, the builder and the path
 * rules, and checks both what they accept and how they word a refusal. The validation tests read
 * the problems back from the Errors list of the exception. The builder tests write files and a
 * source catalogue into a ContentFixture folder, run BuildFile there and look at what was written.
 * The path tests put the same strings to the path check, the folder resolver and the HTTP source,
 * which have to agree. Nothing mutable is shared between tests, so their order does not matter.
 */
using System.Security.Cryptography;
using Engine.Content;

namespace Engine.Tests.Content;

public class ContentCatalogueTests
{
    /// <summary>
    /// Long enough to pass the format check for 64 hex digits. Parse is given text and no folder,
    /// so this value is not compared with the bytes of a file.
    /// </summary>
    private const string Sha = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// A file entry in the built form, with size and hash in place, so that only the path can be at
    /// fault. The path goes into the JSON unescaped: the row with four backslashes in C# puts two
    /// into the JSON, which parse to a single one.
    /// </summary>
    private static string File1(string path = "a.bin") => $$"""{ "path": "{{path}}", "size": 1, "sha256": "{{Sha}}" }""";

    /// <summary>
    /// The flag picks the parser: true for a source catalogue, false for a built one. The two forms
    /// have opposite rules for "size", which a built file entry must have and a source entry must
    /// not, so the last row goes to the source parser. The last string is a fragment of the
    /// expected problem, not the whole text.
    /// </summary>
    public static TheoryData<bool, string, string> Broken => new()
    {
        { false, """{ "key": "a", "type": "video", "files": [] }""", "entry 'a': unknown type \"video\"" },
        { false, """{ "key": "a", "type": "audio" }""", "entry 'a': missing \"files\" list" },
        { false, """{ "key": "a", "type": "audio", "files": [] }, { "key": "a", "type": "text", "files": [] }""", "duplicate key 'a'" },
        { false, """{ "key": "a", "type": "text", "files": [], "dependencies": ["b"] }, { "key": "b", "type": "text", "files": [], "dependencies": ["a"] }""", "dependency cycle: a -> b -> a" },
        { false, """{ "key": "a", "type": "text", "files": [], "dependencies": ["a"] }""", "entry 'a' depends on itself" },
        { false, """{ "key": "a", "type": "text", "files": [], "dependencies": ["zz"] }""", "entry 'a' depends on unknown key 'zz'" },
        { false, """{ "key": "a", "type": "template", "files": [] }""", "entry 'a': a template needs a \"recipe\"" },
        { false, """{ "key": "a", "type": "audio", "recipe": "x", "files": [] }""", "entry 'a': only templates have a \"recipe\"" },
        { false, """{ "key": "a", "type": "audio", "colour": 1, "files": [] }""", "entry 'a': unknown field \"colour\"" },
        { false, """{ "key": "a", "type": "audio", "files": [ { "path": "a.bin", "size": 1, "sha256": "abc" } ] }""", "needs a \"sha256\" of 64 hex digits" },
        { false, """{ "key": "a", "type": "audio", "files": [ { "path": "a.bin", "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "file 'a.bin' has no \"size\"" },
        { false, $$"""{ "key": "a", "type": "audio", "files": [ {{File1()}}, {{File1()}} ] }""", "file 'a.bin' listed twice" },
        { false, $$"""{ "key": "a", "type": "audio", "files": [ {{File1("../outside.bin")}} ] }""", "file path '../outside.bin' contains a '.' or '..' segment" },
        { false, $$"""{ "key": "a", "type": "audio", "files": [ {{File1("/etc/passwd")}} ] }""", "file path '/etc/passwd' is rooted" },
        { false, $$"""{ "key": "a", "type": "audio", "files": [ {{File1("music\\\\a.bin")}} ] }""", "contains a backslash" },
        { true, """{ "key": "a", "type": "audio", "files": [ { "path": "a.bin", "size": 3 } ] }""", "\"size\" is computed by the generator" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ValidationNamesTheProblem(bool source, string entries, string expected)
    {
        // The row goes between the array brackets as it stands, so it can hold one entry or
        // several separated by a comma, as the duplicate and cycle rows do.
        var json = $$"""{ "entries": [ {{entries}} ] }""";
        var ex = Assert.Throws<ContentCatalogueException>(() => source ? ContentCatalogue.ParseSource(json) : ContentCatalogue.Parse(json));
        // A search rather than an equality, so a row still passes if its JSON causes further
        // problems. The same fragment must also be in the message, which is what a log would show.
        Assert.Contains(ex.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void ValidationReportsEveryProblemAtOnceAndRejectsNonJson()
    {
        // One problem per entry: the type of "a", the absent files list of "b" and the "nope"
        // dependency of "c" make the three counted below. A parser that stopped at the first
        // problem would report one.
        var ex = Assert.Throws<ContentCatalogueException>(() => ContentCatalogue.Parse("""
            { "entries": [
                { "key": "a", "type": "video", "files": [] },
                { "key": "b", "type": "text" },
                { "key": "c", "type": "text", "files": [], "dependencies": ["a", "nope"] }
            ] }
            """));
        // "a" is broken but exists, so "c" gets no extra complaint about it.
        Assert.Equal(3, ex.Errors.Count);
        Assert.Contains(ex.Errors, e => e.Contains("unknown key 'nope'"));

        // Text that does not parse and JSON with the wrong root both surface as the catalogue's
        // own exception, so a caller has one type to catch.
        Assert.Contains("not valid JSON", Assert.Throws<ContentCatalogueException>(() => ContentCatalogue.Parse("{ entries: ")).Message);
        Assert.Contains("\"entries\" array", Assert.Throws<ContentCatalogueException>(() => ContentCatalogue.Parse("[]")).Message);
    }

    [Fact]
    public void DependenciesAreFollowedTransitivelyOnce()
    {
        // A diamond: "stage" needs "bg" and "fg", and both of those need "palette", which is
        // therefore reached twice.
        var catalogue = ContentCatalogue.Parse("""
            { "entries": [
                { "key": "stage", "type": "template", "recipe": "s", "files": [], "dependencies": ["bg", "fg"] },
                { "key": "bg", "type": "texture", "files": [], "dependencies": ["palette"] },
                { "key": "fg", "type": "texture", "files": [], "dependencies": ["palette"] },
                { "key": "palette", "type": "text", "files": [] }
            ] }
            """);
        // The key itself comes first, then its dependencies depth first in listed order: "palette"
        // follows "bg", before "fg", and is not repeated when "fg" leads to it again. Going level
        // by level would give stage, bg, fg, palette.
        Assert.Equal(["stage", "bg", "palette", "fg"], catalogue.WithDependencies("stage").Select(e => e.Key));
        Assert.Throws<ContentException>(() => catalogue.WithDependencies("missing"));
    }

    [Fact]
    public void BuilderMeasuresFilesAndWritesTheSameTextEveryTime()
    {
        using var fx = new ContentFixture();
        var song = ContentFixture.Bytes(5000, 1);
        fx.Write("Delivered/music/neon alley.qoa", song);
        fx.Write("Delivered/stages/one/bg.png", ContentFixture.Bytes(700, 2));
        // The entries are deliberately out of key order and carry neither size nor hash, so the
        // sorting and measuring checked below must come from the builder.
        File.WriteAllText(Path.Combine(fx.ContentRoot, "catalogue.source.json"), """
            { "entries": [
                { "key": "stage/stage-one", "type": "template", "recipe": "stage-one",
                  "files": [ { "path": "Delivered/stages/one/bg.png" } ], "dependencies": ["music/neon-alley"] },
                { "key": "music/neon-alley", "type": "audio", "files": [ { "path": "Delivered/music/neon alley.qoa" } ] },
                { "key": "custom notify", "type": "template", "recipe": "custom notify", "files": [] }
            ] }
            """);
        var output = Path.Combine(fx.ContentRoot, "catalogue.json");
        var source = Path.Combine(fx.ContentRoot, "catalogue.source.json");

        ContentCatalogueBuilder.BuildFile(source, fx.ContentRoot, output);
        // Read before the second run, which overwrites the same output file; otherwise the
        // comparison would be of one file with itself.
        var first = File.ReadAllBytes(output);
        ContentCatalogueBuilder.BuildFile(source, fx.ContentRoot, output);
        Assert.Equal(first, File.ReadAllBytes(output));

        var built = ContentCatalogue.Load(output);
        Assert.Equal(["custom notify", "music/neon-alley", "stage/stage-one"], built.Entries.Select(e => e.Key));
        var file = Assert.Single(built.Get("music/neon-alley").Files);
        Assert.Equal(song.Length, file.Size);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(song)), file.Sha256);
        Assert.Equal("stage-one", built.Get("stage/stage-one").Recipe);
        Assert.Equal(["music/neon-alley"], built.Get("stage/stage-one").Dependencies);
        // Loading and writing out again must give the very same text. A byte order mark in the
        // file would show here too, since GetString keeps it as a character.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(first), built.ToJson());
        // Line ends are a bare line feed on every platform, so the output does not differ by the
        // machine that built it.
        Assert.DoesNotContain((byte)'\r', first);
    }

    [Fact]
    public void BuilderReportsEveryMissingFileAndWritesNothing()
    {
        using var fx = new ContentFixture();
        var source = Path.Combine(fx.ContentRoot, "catalogue.source.json");
        File.WriteAllText(source, """
            { "entries": [
                { "key": "a", "type": "audio", "files": [ { "path": "x/a.qoa" } ] },
                { "key": "b", "type": "texture", "files": [ { "path": "x/b.png" } ] }
            ] }
            """);
        var output = Path.Combine(fx.ContentRoot, "catalogue.json");

        // Neither listed file was written to the folder. Both must be reported in one go, each
        // with its entry and path, and the output must not be created even in part.
        var ex = Assert.Throws<ContentCatalogueException>(() => ContentCatalogueBuilder.BuildFile(source, fx.ContentRoot, output));

        Assert.Equal(2, ex.Errors.Count);
        Assert.Contains(ex.Errors, e => e.StartsWith("entry 'a': file 'x/a.qoa' not found"));
        Assert.Contains(ex.Errors, e => e.StartsWith("entry 'b': file 'x/b.png' not found"));
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// The rules are the same on every platform: a backslash is refused even where it is an
    /// ordinary character in a file name, and "C:/" even where it names no drive. "a//b" and "a/"
    /// fail for their empty segment, although they would not climb out of the root.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a/./b")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("C:/Windows/x")]
    [InlineData("a//b")]
    [InlineData("a/")]
    [InlineData("a/\u0000b")]
    [InlineData("")]
    public void PathsThatCouldLeaveTheirRootAreRejected(string path)
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        Assert.NotNull(ContentPath.Problem(path));
        var ex = Assert.Throws<ContentException>(() => ContentPath.Resolve(root, path));
        Assert.Contains($"content path '{path}'", ex.Message);
        // No server is running at this address; the path has to be refused while the address is
        // being built, before any request.
        Assert.Throws<ContentException>(() => new HttpContentSource(new Uri("http://127.0.0.1/c")).AddressOf(path));
    }

    [Fact]
    public void AllowedPathsStayUnderTheirRootAndAreEscapedForHttp()
    {
        var root = Path.Combine(Path.GetTempPath(), "root");
        var full = ContentPath.Resolve(root, "Delivered/music/neon alley.qoa");
        // On disk the space stays as it is; escaping belongs to the HTTP address only.
        Assert.Equal(Path.Combine(Path.GetFullPath(root), "Delivered", "music", "neon alley.qoa"), full);

        // The base has no slash at its end. Plain relative resolution of a Uri would then replace
        // "v1" with the path, while the address expected below keeps it.
        using var http = new HttpContentSource(new Uri("http://127.0.0.1:8080/cdn/v1"));
        // An unescaped # would start a fragment and an unescaped ? a query, cutting the file name
        // short, so they must become %23 and %3F, as the space becomes %20.
        Assert.Equal("http://127.0.0.1:8080/cdn/v1/Delivered/music/neon%20alley%23%3F.qoa",
            http.AddressOf("Delivered/music/neon alley#?.qoa").AbsoluteUri);
    }
}
