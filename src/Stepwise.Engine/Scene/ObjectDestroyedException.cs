namespace Stepwise.Engine.Scene;

/// <summary>Thrown when code uses an object after it was destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(string objectName, string action)
        : base($"The object \"{objectName}\" was destroyed and cannot {action}.")
    {
    }
}
