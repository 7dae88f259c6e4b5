/*
 * Draws one page of level buttons from a run of catalogue entries and turns requests to play a
 * level or go back into scene loads. Start hides the loading panel and calls UpdateUI, which
 * paints the buttons once; call it again after a level's unlock flag changes, or the pictures go
 * stale. LoadCustomLevel reads the flag afresh, so the catalogue decides what opens, not the drawn
 * lock. Both load paths show the panel first, then run the shared coroutine with the slider.
 */
using System.Collections;
using Hopwood.Progress;
using Hopwood.Content;

namespace Hopwood.Screens;

/// <summary>One page of a level selection: its buttons show the catalogue's levels from <see cref="minLoop"/> on,
/// open ones with their number, locked ones with the lock; an open level loads behind the loading panel.</summary>
public class LoadLevel : Component
{
    /// <summary>
    /// Positions among each button's children: UpdateUI finds the icon and number by order, so
    /// rearranging them breaks it.
    /// </summary>
    const int LockChild = 0, NumberChild = 1;

    public GameData gamedata;
    public GameObject loadingScreen;
    public Slider slider;
    public List<Button> levelButtons = new List<Button>(10);
    public int minLoop;
    public int MaxLoop;

    protected override void Start()
    {
        loadingScreen.SetActive(false);
        UpdateUI();
    }

    public void UpdateUI()
    {
        for (int i = 0; i < levelButtons.Count; i++)
        {
            // With minLoop 10 and ten buttons, the page shows indices 10 to 19, so the catalogue
            // needs at least 20 levels.
            int index = minLoop + i;
            if (index < 0 || index >= gamedata.levels.Count)
                throw new InvalidOperationException($"Level page button {i} shows catalogue level {index}, but the catalogue holds {gamedata.levels.Count} levels");
            Level level = gamedata.levels[index];
            Button button = levelButtons[i];
            Transform lockIcon = button.transform.GetChild(LockChild);
            Transform number = button.transform.GetChild(NumberChild);
            if (level.unlock)
            {
                button.GetComponent<Image>().sprite = gamedata.unlockSprite;
                lockIcon.gameObject.SetActive(false);
                number.gameObject.SetActive(true);
                number.GetComponent<Text>().text = level.levelNumber.ToString();
            }
            else
            {
                button.GetComponent<Image>().sprite = gamedata.lockSprite;
                lockIcon.gameObject.SetActive(true);
                number.gameObject.SetActive(false);
            }
        }
    }

    public void LoadCustomLevel(string levelname)
    {
        // An unknown name ends here without any notice to the player.
        Level level = gamedata.GetLevel(levelname);
        if (level == null)
            return;
        // Tested before the map check, so a locked level without a map is reported as locked.
        if (!level.unlock)
        {
            Debug.Log("Level is locked try another one...");
            NoticeLine.Show(GameTexts.Format("levels.locked", level.levelNumber));
            return;
        }
        // A level the catalogue opens before its map ships must not leave the player behind a loading panel.
        if (!SceneManager.Exists(level._name))
        {
            Debug.Log($"{level._name} is coming soon");
            NoticeLine.Show(GameTexts.Format("levels.coming_soon", level.levelNumber));
            return;
        }
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync(level._name));
    }

    public void BackToActSelecting()
    {
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync("ActSelecting"));
    }

    IEnumerator LoadWithAsync(string levelName) => SceneLoading.LoadWithAsync(levelName, slider);
}
