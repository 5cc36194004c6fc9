using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Stepwise.Engine.Scene;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Soak;

/// <summary>A headless game with the logger and the debug channel switched on, listening on a loopback port the system picks.</summary>
public sealed class ChannelGame : IDisposable
{
    public ChannelGame()
    {
        Soak = new SoakWorld(copyShippedResources: false);
        Soak.WriteResource("LogSetting.txt", Encoding.UTF8.GetBytes("enabled:true\nenabled_info:true\nenabled_waring:true\nenabled_error:true\nlog_callback:true\ncache_size:4096"));
        Soak.WriteResource("CommandSetting.txt", Encoding.UTF8.GetBytes("enabled:true\nport:0\ncache_size:64"));
        Root = new GameObject(Soak.World, "Debug");
        Service = Root.AddComponent<CommandService>();
        if (!Service.IsListening)
        {
            throw new InvalidOperationException("the debug channel did not start");
        }
    }

    public SoakWorld Soak { get; }

    public GameObject Root { get; }

    public CommandService Service { get; }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after <paramref name="timeout"/>.</summary>
    public bool FramesUntil(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout)
            {
                return false;
            }

            Soak.Frame();
            Thread.Sleep(0);
        }

        return true;
    }

    /// <summary>
    /// Sends an unknown command from a fresh console and waits for the game's warning about it to
    /// come back: proof the channel still listens, reads, runs commands on the main thread and logs.
    /// </summary>
    public bool Answers(string word, TimeSpan timeout)
    {
        using var client = new TcpClient { NoDelay = true };
        client.Connect("127.0.0.1", Service.Port);
        if (!FramesUntil(() => Service.IsConnected, timeout))
        {
            return false;
        }

        var stream = client.GetStream();
        stream.Write(DebugWire.CommandFrame(word));
        var found = false;
        var reader = new Thread(() =>
        {
            var length = new byte[4];
            try
            {
                while (DebugWire.ReadFrame(stream, length, out var body, out _) == FrameStatus.Frame)
                {
                    if (DebugWire.ReadMessage(body).GetString("content", string.Empty)?.Contains(word, StringComparison.Ordinal) == true)
                    {
                        Volatile.Write(ref found, true);
                        return;
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or StreamDataException or InvalidCastException)
            {
                // The console is closed below once the wait is over.
            }
        })
        { IsBackground = true };
        reader.Start();
        var ok = FramesUntil(() => Volatile.Read(ref found), timeout);
        client.Close();
        reader.Join(timeout);
        FramesUntil(() => !Service.IsConnected, timeout);
        return ok;
    }

    public void Dispose()
    {
        GameObject.Destroy(Root);
        Service.WaitForThreads(TimeSpan.FromSeconds(5));
        Soak.Dispose();
    }
}
