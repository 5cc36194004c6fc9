namespace Stepwise.Game.Authoring;

/// <summary>Several made levels in order under one title: what a teacher hands to a class.</summary>
public sealed class LevelPack
{
    public string Title { get; set; } = string.Empty;

    public List<LevelDesign> Levels { get; init; } = [];
}
