using Hopwood.Engine.Graphics;

namespace Hopwood.Progress;

/// <summary>One act of the act catalogue: a group of levels with its own selection scene.</summary>
[Serializable]
public class Act
{
    /// <summary>The act's scene name, also its lookup key.</summary>
    public string actName;
    public int id;
    public bool unlock;
    public Sprite unlockSprite;
    public Sprite lockSprite;
}
