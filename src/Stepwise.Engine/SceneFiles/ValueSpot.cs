using System.Text.Json;

namespace Stepwise.Engine.SceneFiles;

/// <summary>Where in a scene file a value is read, so that a problem names the file and the path.</summary>
internal readonly record struct ValueSpot(string File, string Path)
{
    public ValueSpot Index(int i) => this with { Path = $"{Path}[{i}]" };

    public SceneFileException Fail(string problem, Exception? inner = null) => new(File, Path, problem, inner);

    public SceneFileException Wrong(JsonElement e, string expected)
    {
        var found = e.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
            JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
            JsonValueKind.Object => "an object",
            _ => e.ValueKind.ToString().ToLowerInvariant(),
        };
        return Fail($"expected {expected}, found {found}");
    }
}
