namespace Stepwise.Engine.Resources;

/// <summary>A resource path that would leave the resources root, or is not a path at all.</summary>
public sealed class ResourcePathException(string message) : ArgumentException(message)
{
}
