using Engine.Content;

// Builds content/catalogue.json (sizes and SHA-256 of every file) from the authored content/catalogue.source.json.
// Usage: dotnet run --project tools/CatalogueGen [-- <content folder>]
// Writes nothing unless every listed file is present; exit code 1 and one line per problem otherwise.

var contentRoot = args.Length > 0 ? Path.GetFullPath(args[0]) : FindContentRoot();
if (contentRoot is null)
{
    Console.Error.WriteLine("CatalogueGen: no content folder given and no Beatbout.slnx found above " + Environment.CurrentDirectory);
    return 2;
}

var source = Path.Combine(contentRoot, "catalogue.source.json");
var output = Path.Combine(contentRoot, "catalogue.json");
try
{
    var built = ContentCatalogueBuilder.BuildFile(source, contentRoot, output);
    long bytes = 0;
    foreach (var entry in built.Entries)
        foreach (var file in entry.Files) bytes += file.Size;
    Console.WriteLine($"CatalogueGen: wrote {output} ({built.Entries.Count} entries, {bytes} bytes of files)");
    return 0;
}
catch (ContentException ex)
{
    Console.Error.WriteLine("CatalogueGen: " + ex.Message);
    Console.Error.WriteLine("CatalogueGen: nothing written");
    return 1;
}

static string? FindContentRoot()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Beatbout.slnx"))) return Path.Combine(dir.FullName, "content");
    return null;
}
