namespace Stepwise.Soak.Programs;

/// <summary>What the program soak saw.</summary>
public sealed class ProgramReport
{
    public int Programs { get; set; }

    public int Wins { get; set; }

    public int Failures { get; set; }

    /// <summary>Programs whose run did not start because no block had landed in the strip.</summary>
    public int NotStarted { get; set; }

    public int LevelLoads { get; set; }

    public int Levels { get; set; }

    /// <summary>Errors the game logged (a level it refused, a missing model); exceptions are faults.</summary>
    public int ErrorsLogged { get; set; }

    /// <summary>Level opens the game refused with its "unavailable" note (a table row without a level file).</summary>
    public int UnavailableOpens { get; set; }

    /// <summary>Levels that opened at least once.</summary>
    public SortedSet<int> LevelsOpened { get; } = [];

    /// <summary>Scene objects just after each level opened: the first time and the last time.</summary>
    public Dictionary<int, (int First, int Last)> ObjectsAtLoad { get; } = [];

    /// <summary>Managed heap in bytes with the same level open, at the tenth level load and at the end (after a full collection).</summary>
    public long HeapEarly { get; set; }

    public long HeapLate { get; set; }

    /// <summary>Managed heap after a full collection at every 25th level load.</summary>
    public List<(int Loads, long Heap)> HeapTrend { get; } = [];

    public TimeSpan Elapsed { get; set; }

    public List<string> Faults { get; } = [];
}
