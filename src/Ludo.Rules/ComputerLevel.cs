namespace Ludo.Rules;

/// <summary>How well a computer seat plays.</summary>
public enum ComputerLevel
{
    /// <summary>The client's automatic move: the first pawn that may move.</summary>
    Easy,

    /// <summary>One move deep: points, progress and the danger of a lone pawn.</summary>
    Medium,

    /// <summary>Looks ahead over the dice and knows the round clock.</summary>
    Hard,
}

/// <summary>The chooser behind each level, and the level names used in settings and configuration.</summary>
public static class ComputerLevels
{
    public const ComputerLevel Default = ComputerLevel.Medium;

    public static IReadOnlyList<ComputerLevel> All { get; } = [ComputerLevel.Easy, ComputerLevel.Medium, ComputerLevel.Hard];

    /// <summary>A chooser for the level. Each call gives a new one: the choosers keep scratch space and are not shared across threads.</summary>
    public static IMoveChooser Create(ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => new AutomaticMoveChooser(),
        ComputerLevel.Medium => new HeuristicMoveChooser(),
        ComputerLevel.Hard => new SearchMoveChooser(),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "unknown level"),
    };

    /// <summary>"easy", "medium" or "hard".</summary>
    public static string Name(ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => "easy",
        ComputerLevel.Medium => "medium",
        ComputerLevel.Hard => "hard",
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "unknown level"),
    };

    /// <summary>Reads a level name, any case, surrounding blanks ignored.</summary>
    public static bool TryParse(string? text, out ComputerLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": level = ComputerLevel.Easy; return true;
            case "medium": level = ComputerLevel.Medium; return true;
            case "hard": level = ComputerLevel.Hard; return true;
            default: level = Default; return false;
        }
    }

    /// <summary>The named level, or the default for a missing or unknown name.</summary>
    public static ComputerLevel ParseOrDefault(string? text) => TryParse(text, out ComputerLevel level) ? level : Default;
}
