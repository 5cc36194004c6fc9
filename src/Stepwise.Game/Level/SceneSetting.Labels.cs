namespace Stepwise.Game.Level;

/// <summary>Labels that show on each special tile what it does.</summary>
public sealed partial class SceneSetting
{
    private const float DefaultTileTop = 0.5f;

    private static readonly Color _plusInk = Color.FromBytes(0x9D, 0x02, 0x08);
    // Light on the dark minus tile, dark on the light plus tile: the two differ in greyscale as well as in hue.
    private static readonly Color _minusInk = Color.FromBytes(0xF1, 0xF5, 0xFF);
    private static readonly Color _gateInk = Color.FromBytes(0x34, 0x3A, 0x40);

    // One colour per landing pad, dark and light by turns against the sky, so pairs differ in greyscale too; a pad that sends there wears the same one.
    private static readonly Color[] _pairColors =
    [
        Color.FromBytes(0x1D, 0x35, 0x57),
        Color.FromBytes(0xFF, 0xFF, 0xFF),
        Color.FromBytes(0xB5, 0x17, 0x9E),
        Color.FromBytes(0xFF, 0xB7, 0x03),
    ];

    /// <summary>
    /// The text a node's label shows: the counter change of a "Plus" or "Minus" node as it acts
    /// (Minus=-2 raises the counter, so it reads "+2"), else the count that opens a gate; null
    /// for a node with neither. A node with both shows its counter change.
    /// </summary>
    public static string? LabelText(NodeData nd)
    {
        if (nd.NodeParam.TryGetValue("Plus", out var plus))
        {
            return Signed(ReadInt(plus), alwaysSign: true);
        }

        if (nd.NodeParam.TryGetValue("Minus", out var minus))
        {
            return Signed(-(long)ReadInt(minus), alwaysSign: true);
        }

        return nd.NodeParam.TryGetValue("CalcCondition", out var c) ? Signed(ReadInt(c), alwaysSign: false) : null;
    }

    private void AddTileLabels()
    {
        var landings = FindNodeData("Teleporter", "1");
        foreach (var nd in _grid.Nodes)
        {
            if (nd.NodeTrans is not { IsDestroyed: false } obj)
            {
                continue;
            }

            // Most tiles carry no label: their top is only looked for when one does.
            if (LabelText(nd) is { } text)
            {
                var ink = nd.NodeParam.ContainsKey("Plus") ? _plusInk : nd.NodeParam.ContainsKey("Minus") ? _minusInk : _gateInk;
                TileLabel.Create(obj, text, ink, TileTop(obj));
            }

            if (nd.NodeParam.TryGetValue("Teleporter", out var tp))
            {
                var top = TileTop(obj);
                if (tp == "1" && Array.IndexOf(landings, nd) is var own and >= 0)
                {
                    TileLabel.Create(obj, TileLabel.Lands, _pairColors[own % _pairColors.Length], top, own + 1);
                }
                else if (DestinationOf(nd, landings) is var target and >= 0)
                {
                    TileLabel.Create(obj, TileLabel.Sends, _pairColors[target % _pairColors.Length], top, target + 1);
                }
            }
        }
    }

    // The landing a teleporter sends to, by the same rule as the run: the first "1" pad that is not this one.
    private static int DestinationOf(NodeData nd, NodeData[] landings)
    {
        for (var i = 0; i < landings.Length; i++)
        {
            if (!ReferenceEquals(landings[i], nd))
            {
                return i;
            }
        }

        return -1;
    }

    // The height of the node's model top in node space, so labels sit on whatever tile the table gives.
    private static float TileTop(GameObject node)
    {
        var renderers = node.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0)
        {
            return DefaultTileTop;
        }

        var baseY = node.Transform.Position.Y;
        var top = float.MinValue;
        foreach (var r in renderers)
        {
            var t = r.Transform.Position.Y + (r.Shape.HalfExtents.Y * MathF.Abs(r.Transform.LossyScale.Y)) - baseY;
            top = MathF.Max(top, t);
        }

        return top;
    }

    private static string Signed(long value, bool alwaysSign)
    {
        var digits = Math.Abs(value).ToString(CultureInfo.InvariantCulture);
        return value < 0 ? TileGlyphs.Minus + digits : alwaysSign ? "+" + digits : digits;
    }
}
