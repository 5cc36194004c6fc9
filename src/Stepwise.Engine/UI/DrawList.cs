using System.Text;

namespace Stepwise.Engine.UI;

/// <summary>
/// The UI of one frame as a flat list of draw commands in drawing order (first is painted
/// first). The backend paints it as it is; tests read it, and <see cref="Dump"/> gives it as
/// text for failure messages.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public int Count => _commands.Count;

    public DrawCommand this[int index] => _commands[index];

    /// <summary>The commands, for a loop that must not allocate.</summary>
    public List<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    public void Add(in DrawCommand command) => _commands.Add(command);

    /// <summary>The text commands' texts in drawing order: what a player can read.</summary>
    public IReadOnlyList<string> Texts()
    {
        var list = new List<string>();
        foreach (var c in _commands)
        {
            if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text))
            {
                list.Add(c.Text);
            }
        }

        return list;
    }

    /// <summary>The first text command showing exactly <paramref name="text"/>, or null.</summary>
    public DrawCommand? FindText(string text)
    {
        foreach (var c in _commands)
        {
            if (c.Kind == DrawKind.Text && c.Text == text)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>One numbered line per command.</summary>
    public string Dump()
    {
        var sb = new StringBuilder();
        sb.Append(_commands.Count).Append(" draw commands\n");
        for (var i = 0; i < _commands.Count; i++)
        {
            sb.Append(i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(_commands[i].ToString()).Append('\n');
        }

        return sb.ToString();
    }

    public override string ToString() => Dump();
}
