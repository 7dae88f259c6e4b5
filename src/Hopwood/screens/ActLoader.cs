using System.Collections;
using Hopwood.Progress;
using Hopwood.Content;

namespace Hopwood.Screens;

/// <summary>The act selection: one button per act, locked acts covered by their lock; an open act loads its own
/// level-selection scene behind the loading panel.</summary>
public class ActLoader : Component
{
    public ActData actData;
    public List<Button> actButtons = new List<Button>();
    public List<GameObject> actLocks = new List<GameObject>();
    public List<GameObject> imgData = new List<GameObject>();
    public GameObject loadingScreen;
    public Slider slider;
    /// <summary>The card of an open act and of a locked one (greyed, as on the level pages).</summary>
    public Sprite openCard;
    public Sprite lockedCard;

    protected override void Start() => UpdateActUI();

    void UpdateActUI()
    {
        for (int i = 0; i < actButtons.Count; i++)
        {
            if (i >= actData.acts.Count)
                throw new InvalidOperationException($"Act selection has {actButtons.Count} act buttons but the act catalogue holds {actData.acts.Count} acts");
            bool open = actData.acts[i].unlock;
            actLocks[i].SetActive(!open);
            imgData[i].SetActive(open);
            var card = open ? openCard : lockedCard;
            if (card != null && actButtons[i].graphic != null)
                actButtons[i].graphic.sprite = card;
        }
    }

    public void LoadCustomAct(string name)
    {
        Act act = actData.GetActData(name);
        if (act == null)
            return;
        if (!act.unlock)
        {
            // Said on screen: a press that does nothing visible reads as a broken button.
            NoticeLine.Show(GameTexts.Format("acts.locked", ActTitle(act)));
            return;
        }
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync(act.actName));
    }

    string ActTitle(Act act)
    {
        int i = actData.acts.IndexOf(act);
        return i >= 0 ? GameTexts.Format("acts.act_named", i + 1) : act.actName;
    }

    public void BackToMainMenu()
    {
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync("MainMenu"));
    }

    IEnumerator LoadWithAsync(string levelName) => SceneLoading.LoadWithAsync(levelName, slider);
}
