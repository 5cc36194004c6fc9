namespace Stepwise.Soak;

/// <summary>Reads a child's output on a background thread and keeps its complete lines.</summary>
public sealed class LineCollector
{
    private readonly List<string> _lines = [];
    private readonly ManualResetEventSlim _first = new();
    private readonly Thread _reader;

    public LineCollector(StreamReader output)
    {
        _reader = new Thread(() => ReadAll(output)) { IsBackground = true, Name = "child output" };
        _reader.Start();
    }

    /// <summary>Lines that ended with a line feed; a line cut off by a kill is left out.</summary>
    public List<string> Complete
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public bool WaitForFirst(TimeSpan timeout) => _first.Wait(timeout);

    public void WaitForEnd() => _reader.Join();

    private void ReadAll(StreamReader output)
    {
        var pending = new System.Text.StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != '\n')
                {
                    pending.Append(buffer[i]);
                    continue;
                }

                lock (_lines)
                {
                    _lines.Add(pending.ToString());
                }

                pending.Clear();
                _first.Set();
            }
        }

        _first.Set();
    }
}
