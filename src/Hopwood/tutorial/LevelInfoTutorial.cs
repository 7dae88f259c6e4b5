using Hopwood.Core;
using Hopwood.Progress;

namespace Hopwood.Tutorial;

/// <summary>The first-run hint: a pointing hand shown until the player's first tap or click, remembered at once.</summary>
public class LevelInfoTutorial : Component
{
    public GameObject handPointer;

    protected override void Start()
    {
        if (GameMangaer.instance.firstTime)
        {
            if (handPointer != null)
                handPointer.SetActive(true);
        }
        else
        {
            gameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0))
            return;
        if (handPointer != null)
            handPointer.SetActive(false);
        GameMangaer.instance.firstTime = false;
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
        gameObject.SetActive(false);
    }
}
