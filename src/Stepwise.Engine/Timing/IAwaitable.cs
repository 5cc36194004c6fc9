namespace Stepwise.Engine.Timing;

/// <summary>Something a sequence can yield and wait for (a tween, a loading clip).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}
