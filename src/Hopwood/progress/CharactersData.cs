namespace Hopwood.Progress;

/// <summary>The character catalogue; its order is that of the shop and of the save.</summary>
public class CharactersData
{
    public List<Character> characters = new List<Character>();

    /// <summary>The first character with this id, or null.</summary>
    public Character GetCharacter(int id)
    {
        for (int i = 0; i < characters.Count; i++)
        {
            if (characters[i].id == id)
                return characters[i];
        }
        return null;
    }
}
