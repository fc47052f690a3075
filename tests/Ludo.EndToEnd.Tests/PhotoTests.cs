using System.Globalization;
using Ludo.Game;
using Ludo.Server.Game;

namespace Ludo.EndToEnd.Tests;

/// <summary>The game client and the server agree on what a photo may be.</summary>
public class PhotoTests
{
    [Fact]
    public void Every_photo_the_game_client_sends_is_passed_on_by_the_server_as_it_is()
    {
        var sent = new List<string> { "" };
        for (int i = 0; i < LocalProfile.AvatarCount; i++)
            sent.Add(Faces.Prefix + (LocalProfile.FirstAvatar + i).ToString(CultureInfo.InvariantCulture));
        foreach (var typed in new[] { "https://pics.example/me.png", " https://pics.example/a b.png?size=92&v=2 ", "HTTPS://Pics.Example/É.jpg" })
            sent.Add(LocalProfile.CleanPicture(typed)!);

        foreach (var photo in sent) Assert.Equal(photo, Wire.Photo(photo));
        // And the faces the server takes are the client's.
        Assert.Equal((LocalProfile.FirstAvatar, LocalProfile.AvatarCount), (Wire.FirstFace, Wire.FaceCount));
    }
}
