using Hopwood.Engine.Graphics;

namespace Hopwood.Progress;

/// <summary>One level of the level catalogue.</summary>
[Serializable]
public class Level
{
    /// <summary>The level's scene name, also its lookup key.</summary>
    public string _name;
    public bool unlock;
    public Sprite levelSprite;
    public int score;
    /// <summary>The number on the level's button.</summary>
    public int levelNumber;
}
