/*
 * Turns a JsonNode tree into text by recursion over one shared StringBuilder. Print starts Write
 * at depth 0; Write appends scalars and flat arrays in place and hands objects and other arrays to
 * Lines, which calls Write again for each item one level deeper. Write adds no indent before a
 * value, because its caller has already placed the output where the value starts, such as after a
 * key.
 */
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
                // Keys pass through JsonValue so that they get quotes and the same escaping as
                // string values.
                Lines(sb, '{', '}', [.. obj.Select(static p => (JsonValue.Create(p.Key).ToJsonString(_leaf) + ": ", p.Value))], depth);
                break;
            // Must stay ahead of the general array case, which would match these arrays too. An
            // empty array is flat and prints as "[]" here.
            case JsonArray array when IsFlat(array):
                sb.Append('[');
                for (var k = 0; k < array.Count; k++)
                {
                    sb.Append(k > 0 ? ", " : string.Empty);
                    Write(sb, array[k], depth);
                }

                sb.Append(']');
                break;
            case JsonArray array:
                Lines(sb, '[', ']', [.. array.Select(static v => (string.Empty, v))], depth);
                break;
            default:
                sb.Append(node.ToJsonString(_leaf));
                break;
        }
    }

    // One item a line, indented one step deeper than the brackets; "{}" or "[]" when empty.
    private static void Lines(StringBuilder sb, char open, char close, List<(string Head, JsonNode? Value)> items, int depth)
    {
        sb.Append(open);
        if (items.Count > 0)
        {
            sb.Append('\n');
            for (var i = 0; i < items.Count; i++)
            {
                Indent(sb, depth + 1);
                sb.Append(items[i].Head);
                Write(sb, items[i].Value, depth + 1);
                // JSON allows no comma after the last item, so that one gets only the line break.
                sb.Append(i + 1 < items.Count ? ",\n" : "\n");
            }

            Indent(sb, depth);
        }

        sb.Append(close);
    }

    private static bool IsFlat(JsonArray array)
    {
        // Eight numbers share one line; nine take a line each.
        if (array.Count > 8)
        {
            return false;
        }

        foreach (var item in array)
        {
            // Numbers, booleans and nulls pass; one string or nested container puts the whole
            // array on separate lines.
            if (item is JsonObject or JsonArray || (item is JsonValue v && v.GetValueKind() == JsonValueKind.String))
            {
                return false;
            }
        }

        return true;
    }

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);
}
