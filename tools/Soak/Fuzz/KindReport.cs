namespace Stepwise.Soak.Fuzz;

/// <summary>How one kind of damaged input fared.</summary>
public sealed class KindReport(string kind)
{
    public string Kind { get; } = kind;

    public int Inputs { get; set; }

    /// <summary>Inputs that were still read as good data (the damage missed what matters, or there was none).</summary>
    public int Accepted { get; set; }

    /// <summary>Inputs refused with a report of what is wrong.</summary>
    public int Refused { get; set; }

    /// <summary>The slowest single input.</summary>
    public double SlowestMs { get; set; }

    public TimeSpan Elapsed { get; set; }

    /// <summary>Managed heap growth from the first tenth of the run to its end, in bytes.</summary>
    public long HeapGrowth { get; set; }

    public List<string> Failures { get; } = [];

    /// <summary>Folder where failing inputs were kept for replay; null when there were none.</summary>
    public string? KeptInputs { get; set; }
}
