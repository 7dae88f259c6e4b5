using Hopwood.Content;

namespace Hopwood.Progress;

/// <summary>
/// The game's own catalogue data: every level, act and playable character, with the flags a new player starts with.
/// Only the first level, act and character start open; a reset of progress goes back to exactly this.
/// </summary>
public static class GameCatalogues
{
    // Acts group the levels on the selection screens: act 1 is Level1..Level3, act 2 Level4..Level6,
    // act 3 Level7..Level10.
    static readonly string[] ActNames = { "Act1", "Act2", "Act3" };
    const int LevelCount = 10;

    // Prices against the coins the levels hold (about 120 in the first act, 40 to 60 a level after): the second
    // character comes during the second act, the third in the last act, with the wheel's coins to help.
    static readonly (string name, int price)[] CharacterRows =
    {
        ("Pip", 0),
        ("Bramble", 150),
        ("Juniper", 300),
    };

    // What the shop says of each character, in the order of the rows.
    static string About(int character) => character switch
    {
        0 => GameTexts.Get("shop.about.pip"),
        1 => GameTexts.Get("shop.about.bramble"),
        2 => GameTexts.Get("shop.about.juniper"),
        _ => "",
    };

    static GameData _gameData;
    static ActData _actData;
    static CharactersData _charactersData;

    /// <summary>The level catalogue of this run: one shared object, created on first use.</summary>
    public static GameData gameData => _gameData ??= NewGameData();

    /// <summary>The act catalogue of this run.</summary>
    public static ActData actData => _actData ??= NewActData();

    /// <summary>The character catalogue of this run.</summary>
    public static CharactersData charactersData => _charactersData ??= NewCharactersData();

    public static GameData NewGameData()
    {
        var data = new GameData();
        for (int i = 1; i <= LevelCount; i++)
            data.levels.Add(new Level { _name = "Level" + i, levelNumber = i, unlock = i == 1 });
        return data;
    }

    public static ActData NewActData()
    {
        var data = new ActData();
        for (int i = 0; i < ActNames.Length; i++)
            data.acts.Add(new Act { actName = ActNames[i], id = i + 1, unlock = i == 0 });
        return data;
    }

    public static CharactersData NewCharactersData()
    {
        var data = new CharactersData();
        for (int i = 0; i < CharacterRows.Length; i++)
        {
            var row = CharacterRows[i];
            data.characters.Add(new Character
            {
                name = row.name,
                id = i,
                shortDic = About(i),
                price = row.price,
                purchased = i == 0,
                equiped = i == 0,
            });
        }
        return data;
    }

    /// <summary>Forgets the run's catalogues so the next use builds them fresh (tests start each case clean).</summary>
    internal static void ResetRunCatalogues()
    {
        _gameData = null;
        _actData = null;
        _charactersData = null;
    }
}
