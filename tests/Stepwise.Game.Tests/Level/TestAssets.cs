using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Game.Data;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Level;

/// <summary>
/// A throw-away resources folder for one world: a model table of the test's own rows (empty by
/// default) and model templates written as ".tmpl" files, each of which loads as a template object
/// named by the file's text with one child "Mark".
/// </summary>
public sealed class TestAssets : IDisposable
{
    private readonly World _world;

    public TestAssets(World world)
    {
        _world = world;
        Root = Path.Combine(Path.GetTempPath(), "stepwise-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Configs"));
        TestSupport.TempGameFolder.CopyTree(Path.Combine(TestSupport.TempGameFolder.ShippedResources, "Texts"), Path.Combine(Root, "Texts"));
        world.Resources = new ResourceLoader(Root);
        world.Resources.RegisterKind(".tmpl", f =>
        {
            var t = GameObject.CreateTemplate(world, f.ReadText());
            GameObject.CreateChild(t, "Mark");
            return t;
        });
        SetModels();
    }

    public string Root { get; }

    /// <summary>Replaces the model table; rows are (node name, template path, levels).</summary>
    public void SetModels(params (string Node, string Model, int[] Levels)[] rows)
    {
        var id = 1;
        var blob = Blobs.Table("ModelConfig", rows.Length, s =>
        {
            foreach (var (node, model, levels) in rows)
            {
                Blobs.Model(s, id++, node, model, levels);
            }
        });
        File.WriteAllBytes(Path.Combine(Root, "Configs", "ModelConfig.bytes"), blob);
        _world.Resources.UnloadUnused();
        ConfigMgr.ResetForTests();
    }

    /// <summary>Writes a model template at <paramref name="resourcePath"/> whose object is named <paramref name="name"/>.</summary>
    public void AddTemplate(string resourcePath, string name)
    {
        var full = Path.Combine(Root, resourcePath + ".tmpl");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, name);
    }

    public void Dispose()
    {
        ConfigMgr.ResetForTests();
        Directory.Delete(Root, recursive: true);
    }
}
