namespace Stepwise.Soak.Fuzz;

/// <summary>A damaged input broke a rule: data lost, damage accepted as good, a crash past the loader, a hang.</summary>
public sealed class FuzzFaultException : Exception
{
    public FuzzFaultException()
    {
    }

    public FuzzFaultException(string message)
        : base(message)
    {
    }

    public FuzzFaultException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
