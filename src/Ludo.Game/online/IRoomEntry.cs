namespace Ludo.Game;

/// <summary>The menu's way into an online room: the room entry sends the join request and shows the search screen.</summary>
public interface IRoomEntry
{
    void Join_Room();
}
