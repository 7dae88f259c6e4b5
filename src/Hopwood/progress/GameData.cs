using Hopwood.Engine;
using Hopwood.Engine.Graphics;

namespace Hopwood.Progress;

/// <summary>
/// The level catalogue. One object per run, shared by every screen and trigger that refers to it, so an unlock is
/// seen everywhere at once. The order of <see cref="levels"/> is the order of the selection pages and of the save.
/// </summary>
public class GameData
{
    public Sprite lockSprite;
    public Sprite unlockSprite;
    public List<Level> levels = new List<Level>();

    /// <summary>The first level called exactly <paramref name="name"/>, or null (with an error line) when none is.</summary>
    public Level GetLevel(string name)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (string.Equals(levels[i]._name, name, StringComparison.Ordinal))
                return levels[i];
        }
        Debug.LogError("No level found with name " + name);
        return null;
    }
}
