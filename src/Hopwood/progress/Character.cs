using Hopwood.Engine;
using Hopwood.Engine.Graphics;

namespace Hopwood.Progress;

/// <summary>One playable character of the shop.</summary>
[Serializable]
public class Character
{
    public string name;
    /// <summary>The key kept in the game state's selectedPlayer.</summary>
    public int id;
    public string shortDic;
    public Sprite playerImage;
    /// <summary>The player object created for this character at level start; filled in with the player prefabs.</summary>
    public GameObject characterPrefab;
    public int price;
    public bool purchased;
    /// <summary>The character in use; the shop keeps it, the save does not.</summary>
    public bool equiped;
}
