/*
 * Ties each menu handler to a scene name held in a public string field. A handler passes its field
 * to SceneManager.LoadScene and does nothing else, so the handlers share no state and can be
 * called in any order.
 */
using Hopwood.Core;

namespace Hopwood.Screens;

/// <summary>A fixed selection of ten levels, each loaded at once by its button.</summary>
public class LevelSelect : Component
{
    public LevelManager theLevelManager;
    public string mainMenu;
    public string firstLevel;
    public string secondLevel;
    public string thirdLevel;
    public string fourthLevel;
    public string fifthLevel;
    public string sixthLevel;
    public string seventhLevel;
    public string eighthLevel;
    public string ninthLevel;
    public string tenthLevel;

    /// <summary>
    /// The field is read at the moment of the press, so changing firstLevel beforehand changes
    /// where this button leads; the handlers below work alike.
    /// </summary>
    public void Level1() => SceneManager.LoadScene(firstLevel);
    public void Level2() => SceneManager.LoadScene(secondLevel);
    public void Level3() => SceneManager.LoadScene(thirdLevel);
    public void Level4() => SceneManager.LoadScene(fourthLevel);
    public void Level5() => SceneManager.LoadScene(fifthLevel);
    public void Level6() => SceneManager.LoadScene(sixthLevel);
    public void Level7() => SceneManager.LoadScene(seventhLevel);
    public void Level8() => SceneManager.LoadScene(eighthLevel);
    public void Level9() => SceneManager.LoadScene(ninthLevel);
    public void Level10() => SceneManager.LoadScene(tenthLevel);
    public void MainMenu() => SceneManager.LoadScene(mainMenu);
}
