namespace Stepwise.Content.Tests.Soak;

/// <summary>Games played through the main scene run one after another, as the game tests do.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    public const string Name = "Played through the main scene";
}
