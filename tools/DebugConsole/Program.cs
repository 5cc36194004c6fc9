/*
 * Parses the options, starts reading input in the background and runs the client until it ends,
 * returning 2 on bad arguments.
 */
namespace Stepwise.DebugConsole;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = ConsoleOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ConsoleOptions.Usage);
            return 2;
        }

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the process alive on Ctrl+C, so Run can notice the token and return normally.
            e.Cancel = true;
            cancel.Cancel();
        };

        var client = new ConsoleClient(options with { Color = options.Color && !Console.IsOutputRedirected }, Console.Out);
        client.ReadInput(Console.In);
        return client.Run(cancel.Token);
    }
}
