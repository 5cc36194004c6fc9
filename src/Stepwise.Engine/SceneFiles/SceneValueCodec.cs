using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stepwise.Engine.SceneFiles;

/// <summary>One plain value type's form in a scene file: how it is read and how it is written.</summary>
/// <param name="Read">Reads the value; a problem is thrown as the spot's exception.</param>
/// <param name="Write">Writes the value; the function makes the exception for a value that cannot be stored.</param>
internal sealed record SceneValueCodec(Func<JsonElement, ValueSpot, object> Read, Func<object, Func<string, Exception>, JsonNode?> Write);
