namespace Stepwise.Game.Authoring;

/// <summary>
/// One tile of a made level: its kind, where it stands (x across, y its height, z away from the
/// player) and, for counters and gates, its number.
/// </summary>
public readonly record struct Tile(TileKind Kind, Vec3i Position, int Value = 0)
{
    /// <summary>The level object name the game's board reads ("Gate,CalcCondition=2").</summary>
    public string ObjectName => Kind switch
    {
        TileKind.Floor => "Node",
        TileKind.Start => "Start",
        TileKind.Goal => "End",
        TileKind.TeleporterIn => "Teleporter,Teleporter=2",
        TileKind.TeleporterOut => "TeleporterTarget,Teleporter=1",
        TileKind.Plus => "Plus,Plus=" + Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        TileKind.Minus => "Minus,Minus=" + Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        TileKind.Gate => "Gate,CalcCondition=" + Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "not a tile kind"),
    };

    /// <summary>Whether the kind carries a number.</summary>
    public static bool HasValue(TileKind kind) => kind is TileKind.Plus or TileKind.Minus or TileKind.Gate;
}
