namespace Stepwise.Game.Level;

/// <summary>Display models for nodes, chosen from the model table by node name and level.</summary>
public sealed partial class SceneSetting
{
    /// <summary>
    /// The model record for nodes named <paramref name="name"/> on this level: the first record
    /// that lists the level, else the last one whose level list starts with a negative number
    /// (the fallback for every level), else null. A record with no levels is never chosen.
    /// </summary>
    public ModelConfig? FindModelConfig(string name)
    {
        ModelConfig? fallback = null;
        foreach (var mc in ConfigMgr.Get().GetAllConfig<ModelConfig>())
        {
            if (mc.node_name != name)
            {
                continue;
            }

            var levels = mc.limit_scene;
            if (levels.Length > 0 && levels[0] < 0)
            {
                fallback = mc;
            }

            if (Array.IndexOf(levels, _curId) >= 0)
            {
                return mc;
            }
        }

        return fallback;
    }

    /// <summary>Clones the record's model template under <paramref name="parent"/> with the record's placement; null (and an error) when the template is missing.</summary>
    public GameObject? InstantiateModel(ModelConfig mc, GameObject parent) => InstantiateModel(mc, LoadTemplate(mc.mode_name), parent);

    private static GameObject? InstantiateModel(ModelConfig mc, GameObject? template, GameObject parent)
    {
        if (template is null)
        {
            Log.Error("无法找到预设:" + mc.mode_name);
            return null;
        }

        var clone = GameObject.Instantiate(template, parent);
        clone.Transform.LocalPosition = mc.model_position;
        clone.Transform.LocalScale = mc.model_scale;
        clone.Transform.LocalRotation = EulerAngles.ToQuaternion(mc.model_rotation);
        return clone;
    }

    // The record and template of each node name are looked up once a build: a board of a thousand
    // plain tiles asks for the same one a thousand times.
    private void PlaceModel(GameObject node, string name, Dictionary<string, (ModelConfig? Config, GameObject? Template)> chosen)
    {
        if (!chosen.TryGetValue(name, out var choice))
        {
            var found = FindModelConfig(name);
            choice = (found, found is null ? null : LoadTemplate(found.mode_name));
            chosen[name] = choice;
        }

        if (choice.Config is { } mc && InstantiateModel(mc, choice.Template, node) is { } model)
        {
            model.SetAsFirstSibling();
        }
    }

    private GameObject? LoadTemplate(string path)
    {
        try
        {
            return World.Resources.Load<GameObject>(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bad path, a damaged file or no loader for templates: the node simply has no model.
            World.Log.Warning($"Model template \"{path}\" could not be loaded: {e.Message}");
            return null;
        }
    }
}
