using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stepwise.Engine.SceneFiles;

/// <summary>Writes JSON the way people read it: two-space indents, short arrays of numbers on one line, Chinese left as it is.</summary>
internal static class JsonPrinter
{
    private static readonly JsonSerializerOptions _leaf = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Print(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node, int depth)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject obj:
                if (obj.Count == 0)
                {
                    sb.Append("{}");
                    break;
                }

                sb.Append("{\n");
                var i = 0;
                foreach (var (key, value) in obj)
                {
                    Indent(sb, depth + 1);
                    sb.Append(JsonValue.Create(key).ToJsonString(_leaf)).Append(": ");
                    Write(sb, value, depth + 1);
                    sb.Append(++i < obj.Count ? ",\n" : "\n");
                }

                Indent(sb, depth);
                sb.Append('}');
                break;
            case JsonArray array:
                if (array.Count == 0)
                {
                    sb.Append("[]");
                    break;
                }

                if (IsFlat(array))
                {
                    sb.Append('[');
                    for (var k = 0; k < array.Count; k++)
                    {
                        sb.Append(k > 0 ? ", " : string.Empty);
                        Write(sb, array[k], depth);
                    }

                    sb.Append(']');
                    break;
                }

                sb.Append("[\n");
                for (var k = 0; k < array.Count; k++)
                {
                    Indent(sb, depth + 1);
                    Write(sb, array[k], depth + 1);
                    sb.Append(k + 1 < array.Count ? ",\n" : "\n");
                }

                Indent(sb, depth);
                sb.Append(']');
                break;
            default:
                sb.Append(node.ToJsonString(_leaf));
                break;
        }
    }

    private static bool IsFlat(JsonArray array)
    {
        if (array.Count > 8)
        {
            return false;
        }

        foreach (var item in array)
        {
            if (item is JsonObject or JsonArray || (item is JsonValue v && v.GetValueKind() == JsonValueKind.String))
            {
                return false;
            }
        }

        return true;
    }

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);
}
