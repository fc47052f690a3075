/*
 * Lists the play modes, which ModeGroups splits into online and local.
 */
namespace Ludo.Game;

/// <summary>Play mode.</summary>
public enum WIFI
{
    offline = 0,
    online = 1,
    vsComputer = 2,
    privateRoom = 3,
    jackpot = 4,
}
