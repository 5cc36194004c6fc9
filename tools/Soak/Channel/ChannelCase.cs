namespace Stepwise.Soak.Channel;

/// <summary>Frame times of the game while one kind of console was attached.</summary>
public sealed record ChannelCase(string Console, double MedianMs, double P99Ms, double MaxMs, double HeapMiB, string Note);
