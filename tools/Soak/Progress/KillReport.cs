namespace Stepwise.Soak.Progress;

/// <summary>What a kill soak saw.</summary>
public sealed class KillReport
{
    public int Kills { get; set; }

    /// <summary>Kills after which the store loaded the old or the new values, undamaged.</summary>
    public int Survived { get; set; }

    /// <summary>Kills that hit before the child had opened the store.</summary>
    public int DuringStartUp { get; set; }

    /// <summary>Kills after which the write that was in flight had landed.</summary>
    public int InFlightWriteLanded { get; set; }

    /// <summary>Progress writes confirmed by the children, over all rounds.</summary>
    public long ConfirmedWrites { get; set; }

    public TimeSpan Elapsed { get; set; }

    public List<string> Failures { get; } = [];
}
