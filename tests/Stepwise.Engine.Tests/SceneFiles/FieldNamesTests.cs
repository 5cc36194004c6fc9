/*
 * Loads one scene text holding marked and unmarked probe components, then saves it and checks
 * which key each property is read from and written under. The probes are registered first, because
 * the loader finds component types by the file's "type" text. A separate theory checks the name
 * conversion alone.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;

namespace Stepwise.Engine.Tests.SceneFiles;

/// <summary>A class marked with field names keeps its files' <c>_field</c> keys with auto-properties alone; others keep the property names.</summary>
public sealed class FieldNamesTests
{
    [FieldNames]
    internal sealed class FieldNamedProbe : Component
    {
        public int MaxStep { get; set; } = 8;

        public GameObject? MainObj { get; set; }
    }

    internal sealed class PropertyNamedProbe : Component
    {
        public int MaxStep { get; set; } = 8;
    }

    /// <summary>
    /// The first probe uses the underscore keys, the second the property name on the same marked
    /// class, and the third the property name on an unmarked class. The values 5, 3 and 4 differ so
    /// that each can be traced into the saved text.
    /// </summary>
    private const string File = """
        {
          "version": 1,
          "roots": [
            {
              "name": "Root",
              "components": [
                { "type": "FieldNamedProbe", "fields": { "_maxStep": 5, "_mainObj": { "$ref": "Root/Child" } } },
                { "type": "FieldNamedProbe", "fields": { "MaxStep": 3 } },
                { "type": "PropertyNamedProbe", "fields": { "MaxStep": 4 } }
              ],
              "children": [{ "name": "Child" }]
            }
          ]
        }
        """;

    [Fact]
    public void Auto_properties_of_a_marked_class_read_and_write_their_field_names()
    {
        ComponentRegistry.Register<FieldNamedProbe>();
        ComponentRegistry.Register<PropertyNamedProbe>();
        var host = new HeadlessHost();

        var root = SceneLoader.LoadTemplate(host.World, File, "names.scene.json");
        var marked = root.Components.OfType<FieldNamedProbe>().ToList();
        Assert.Equal((5, "Child"), (marked[0].MaxStep, marked[0].MainObj?.Name));
        Assert.Equal(3, marked[1].MaxStep); // the public property still reads by its own name
        Assert.Equal(4, root.GetComponent<PropertyNamedProbe>()!.MaxStep);

        var saved = SceneWriter.Write(root);
        Assert.Contains("\"_maxStep\": 5", saved, StringComparison.Ordinal);
        Assert.Contains("\"_mainObj\":", saved, StringComparison.Ordinal);
        Assert.Contains("\"_maxStep\": 3", saved, StringComparison.Ordinal);
        Assert.Contains("\"MaxStep\": 4", saved, StringComparison.Ordinal);
        // 4 may rightly stand under "MaxStep", so this looks for 5, which would show that the
        // marked probe was also saved under its property name.
        Assert.DoesNotContain("\"MaxStep\": 5", saved, StringComparison.Ordinal);
        // Loading the saved text and saving it again must reproduce it, which proves that the
        // written names are readable too.
        Assert.Equal(saved, SceneWriter.Write(SceneLoader.LoadTemplate(host.World, saved, "again.scene.json")));
    }

    [Theory]
    [InlineData("MaxStep", "_maxStep")]
    [InlineData("X", "_x")]
    [InlineData("IsRoutine", "_isRoutine")]
    public void The_field_name_of_a_property_is_an_underscore_and_a_small_first_letter(string property, string field) =>
        Assert.Equal(field, FieldNamesAttribute.Of(property));
}
