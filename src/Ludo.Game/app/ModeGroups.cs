/*
 * Sorts the play modes into server-run and local ones, each mode in exactly one group, and names
 * player types.
 */
namespace Ludo.Game;

public static class ModeGroups
{
    /// <summary>The server decides turns, dice and moves.</summary>
    public static bool IsOnline(this WIFI mode) => mode is WIFI.online or WIFI.privateRoom or WIFI.jackpot;

    public static bool IsLocal(this WIFI mode) => mode is WIFI.offline or WIFI.vsComputer;

    /// <summary>
    /// A number outside 1 to 6, such as 0, gives "blue".
    /// </summary>
    public static string ColourName(int playerType) =>
        Enum.IsDefined(typeof(PlayerType), playerType) ? ((PlayerType)playerType).ToString() : PlayerType.blue.ToString();
}
