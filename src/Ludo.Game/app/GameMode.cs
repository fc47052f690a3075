/*
 * Arrival on a home square sets the steps to 6 except in quick.
 */
namespace Ludo.Game;

/// <summary>Rule variant.</summary>
public enum GameMode
{
    classic = 0,
    quick = 1,
    arrow = 2,
}
