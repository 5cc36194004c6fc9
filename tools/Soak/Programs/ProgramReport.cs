namespace Stepwise.Soak.Programs;

/// <summary>What the program soak saw.</summary>
public sealed class ProgramReport
{
    public int Programs { get; set; }

    public int Wins { get; set; }

    public int Failures { get; set; }

    public int LevelLoads { get; set; }

    public int Levels { get; set; }

    /// <summary>Errors the game logged (a level it refused, a missing model); exceptions are faults.</summary>
    public int ErrorsLogged { get; set; }

    /// <summary>Scene objects with a level open, early in the run and at its end.</summary>
    public int ObjectsEarly { get; set; }

    public int ObjectsLate { get; set; }

    /// <summary>Managed heap in bytes with a level open, early in the run and at its end (after a full collection).</summary>
    public long HeapEarly { get; set; }

    public long HeapLate { get; set; }

    public TimeSpan Elapsed { get; set; }

    public List<string> Faults { get; } = [];
}
