using System.Text.Json;

namespace Engine;

/// <summary>
/// JSON can escape half of a surrogate pair ("\ud800"): the document parses, but reading that name or value
/// as a string throws, and so does looking up a name beside it. Readers of our data files check the whole
/// document once, up front, so a bad file is refused with its place named instead of failing halfway.
/// </summary>
public static class JsonText
{
    /// <summary>Where the first name or text value that is not valid text is ("store.packageName",
    /// "songs[3].name", "store: the name of entry 1"); null when every one is valid.</summary>
    public static string? FirstInvalid(JsonElement element) => Find(element, "");

    private static string? Find(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var index = 0;
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    try { name = property.Name; }
                    catch (InvalidOperationException) { return (path == "" ? "the top level" : path) + $": the name of entry {index}"; }
                    if (Find(property.Value, path == "" ? name : path + "." + name) is { } found) return found;
                    index++;
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                    if (Find(item, $"{path}[{i++}]") is { } found) return found;
                return null;
            case JsonValueKind.String:
                try
                {
                    _ = element.GetString();
                    return null;
                }
                catch (InvalidOperationException) { return path == "" ? "the top level" : path; }
            default:
                return null;
        }
    }
}
