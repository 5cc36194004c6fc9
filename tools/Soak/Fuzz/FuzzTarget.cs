namespace Stepwise.Soak.Fuzz;

/// <summary>
/// One kind of damaged input. <see cref="Attempt"/> builds an input, feeds it to the game's own
/// loader and checks the outcome; it throws <see cref="FuzzFaultException"/> when a rule is broken, and any
/// exception it lets through that is not a documented refusal is a fault too.
/// </summary>
public abstract class FuzzTarget : IDisposable
{
    public abstract string Kind { get; }

    /// <summary>Tries one input made with <paramref name="mutator"/>; the input and a short description are handed back for the report.</summary>
    public abstract bool Attempt(Mutator mutator, out byte[] input, out string description);

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
