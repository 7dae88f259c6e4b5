using System.Collections;
using Hopwood.Core;
using Hopwood.Progress;
using Hopwood.Services;

namespace Hopwood.Screens;

/// <summary>
/// The main menu: the run's counters, a new game (the tutorial first, the act selection once it is done), the shop
/// and wheel panels, the controller switch, the progress reset and the outside pages. An interstitial shows a
/// moment after it opens.
/// </summary>
public class MainMenu : Component
{
    const float AdDelay = 0.25f;
    const float MeterInterval = 0.1f;
    static readonly WaitForSeconds meterWait = new(MeterInterval);

    public bool leftApp;
    public string levelSelect;
    public string instruction;
    public Text coinText;
    public Text gemsText;
    public Text spinText;
    public GameObject premiumLabel;
    public GameObject loadingScreen;
    public Slider slider;
    public GameObject ShopPanel;
    public GameObject SpinWheelPanel;
    public Image contImg;
    public Sprite controllerOnSprite;
    public Sprite ControllerOffSprite;
    /// <summary>The "reset all progress?" question: the reset button and the R key both ask it first.</summary>
    public GameObject resetConfirm;

    // The counters are redrawn only when they change, so an idle menu makes no garbage.
    [NonSerialized] CountLabel coins, gems, spins;

    protected override void Start()
    {
        GamePadUIUpdate();
        loadingScreen.SetActive(false);
        StartCoroutine(UpdateRoutine());
        Invoke("ShowAdDelay", AdDelay);
    }

    protected override void Update() => spins.Show(spinText, GameMangaer.instance.numOfSpins);

    void UpdateMeters()
    {
        coins.Show(coinText, GameMangaer.instance.coinCount);
        gems.Show(gemsText, GameMangaer.instance.gemsCount);
    }

    IEnumerator UpdateRoutine()
    {
        while (true)
        {
            UpdateMeters();
            // A stray key must never erase a save: R asks the same question as the reset button. Not while the
            // options wait for a key: pressing R there binds it.
            if (Input.GetKey(KeyCode.R) && !OptionsScreen.anyOpen && resetConfirm != null && !resetConfirm.activeInHierarchy)
            {
                AskReset();
                Debug.Log("Reset pressed");
            }
            yield return meterWait;
        }
    }

    public void NewGame()
    {
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync(GameMangaer.instance.tutorialComplete ? "ActSelecting" : "Tutorial"));
    }

    IEnumerator LoadWithAsync(string levelName) => SceneLoading.LoadWithAsync(levelName, slider);

    /// <summary>The page of the player's own levels.</summary>
    public void CustomLevels()
    {
        loadingScreen.SetActive(true);
        StartCoroutine(LoadWithAsync(Hopwood.Content.UserLevels.PageScene));
    }

    public void Instruction() => SceneManager.LoadScene(instruction);

    public void Quit() => Application.Quit();

    public void SkinsShopClick() => ShopPanel.SetActive(true);

    public void WheelSpinPanel() => SpinWheelPanel.SetActive(true);

    public void CloseWheelSpinPanel() => SpinWheelPanel.SetActive(false);

    public void OpenCloseCustomPanel(GameObject go) => go.SetActive(!go.activeInHierarchy);

    public void ResetGame() => SaveLoad.instance.Delete();

    public void AskReset()
    {
        if (resetConfirm != null)
            resetConfirm.SetActive(true);
    }

    public void GamePadFunction()
    {
        GameMangaer.instance.isControllerOrPc = !GameMangaer.instance.isControllerOrPc;
        GamePadUIUpdate();
    }

    public void GamePadUIUpdate() => contImg.sprite = GameMangaer.instance.isControllerOrPc ? controllerOnSprite : ControllerOffSprite;

    public void SquareAd()
    {
        if (AdsManager.instance.IsAlive())
            AdsManager.instance.LoadSquareBanner();
    }

    public void SquareAdDel()
    {
        if (AdsManager.instance.IsAlive())
            AdsManager.instance.DeleteSquareBanner();
    }

    public void ShowAdDelay()
    {
        if (AdsManager.instance.IsAlive())
            AdsManager.instance.ShowInterAd();
    }

    public void MoreGames() => Application.OpenURL(OutsideLinks.developerPage);

    public void FaceBookButton()
    {
        Debug.Log("Facebook Will Open");
        Application.OpenURL(OutsideLinks.socialAppPage);
        if (!leftApp)
            Application.OpenURL(OutsideLinks.socialWebPage);
        else
            leftApp = false;
    }

    public void RateUsButton() => Application.OpenURL(OutsideLinks.storePage);

    public void Policy() => Application.OpenURL(OutsideLinks.privacyPolicy);
}

/// <summary>A number on a label, turned into text only when it changes.</summary>
public struct CountLabel
{
    int shown;
    bool drawn;

    public void Show(Text label, int value)
    {
        if (label == null || (drawn && value == shown))
            return;
        shown = value;
        drawn = true;
        label.text = value.ToString();
    }
}
