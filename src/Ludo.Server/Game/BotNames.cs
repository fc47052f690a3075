/*
 * Makes a computer player with a random id and a random name, kept distinct from the caller's
 * taken names while the list has a free one.
 */
using System.Security.Cryptography;

namespace Ludo.Server.Game;

/// <summary>Names and ids of computer players.</summary>
public static class BotNames
{
    private static readonly string[] Names =
    [
        "Aarav", "Diya", "Vihaan", "Ananya", "Reyansh", "Ishita", "Kabir", "Meera", "Arjun", "Priya",
        "Rohan", "Saanvi", "Dev", "Tara", "Nikhil", "Kavya", "Yash", "Riya", "Aditya", "Neha",
    ];

    /// <summary>Bot ids start with this; no join request may use such an id.</summary>
    public const string IdPrefix = "bot-";

    public static Player NewBot(HashSet<string> takenNames)
    {
        string name = Names[RandomNumberGenerator.GetInt32(Names.Length)];
        // Steps on from the random start, wrapping from index 19 to 0; with all 20 names taken it
        // stops on a duplicate.
        for (int i = 0; i < Names.Length && takenNames.Contains(name); i++)
            name = Names[(Array.IndexOf(Names, name) + 1) % Names.Length];
        // Changes the caller's set, so the next bot made with it avoids this name.
        takenNames.Add(name);
        return new Player
        {
            UserId = IdPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(5)),
            Name = name,
            Photo = "",
            IsBot = true,
        };
    }
}
