namespace Stepwise.Soak.Channel;

/// <summary>The channel soak's table and what went wrong.</summary>
public sealed class ChannelReport
{
    public List<ChannelCase> Cases { get; } = [];

    public List<string> Failures { get; } = [];
}
