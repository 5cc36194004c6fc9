namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// The class's auto-properties go by field names in scene files: <c>MaxStep</c> is stored as
/// <c>_maxStep</c>, the name of the field it stands for. A class whose files have always named its
/// fields that way can then declare <c>public int MaxStep { get; set; }</c> with no field beside it,
/// and every file it has keeps reading and writing the same keys.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class FieldNamesAttribute : Attribute
{
    /// <summary>The name scene files give the auto-property <paramref name="property"/>.</summary>
    public static string Of(string property) =>
        property.Length == 0 ? property : string.Concat("_", char.ToLowerInvariant(property[0]).ToString(), property.AsSpan(1));
}
