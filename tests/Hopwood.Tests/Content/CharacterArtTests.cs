using Hopwood.Content;

namespace Hopwood.Tests.Content;

public class CharacterArtTests
{
    /// <summary>Standing and running, every character's feet are drawn on the ground's top edge, which is where the
    /// body's collider ends (half a tile under its middle): the frames keep blank rows under the feet, and the pivot
    /// makes up for them.</summary>
    [Theory]
    [InlineData("player0")]
    [InlineData("player1")]
    [InlineData("player2")]
    [InlineData("player3")]
    public void The_feet_are_drawn_where_the_body_stands(string art)
    {
        if (!GameArt.loaded) GameArt.Load();
        foreach (var anim in new[] { "_idle", "_run" })
            foreach (var frame in SpineArt.Frames(art + anim))
            {
                int lowest = -1;
                for (int row = 0; row < frame.rect.height && lowest < 0; row++)
                {
                    int y = frame.rect.y + frame.rect.height - 1 - row;
                    for (int x = frame.rect.x; x < frame.rect.xMax; x++)
                        if ((frame.texture.GetPixel(x, y) & 0xFF) != 0) { lowest = row; break; }
                }
                float feet = (lowest - frame.pivot.Y * frame.rect.height) / frame.pixelsPerUnit;
                Assert.True(MathF.Abs(feet + 0.5f) < 1e-4f, $"{frame.name}: feet drawn at {feet} from the middle, the body ends at -0.5");
            }
    }
}
