using Hopwood.Core;
using Hopwood.Progress;

namespace Hopwood.Tutorial;

/// <summary>The first-run hint: a pointing hand shown until the player's first tap or click, remembered at once. A
/// player without a mouse dismisses it the same way with Enter, Space, Jump or the controller's A.</summary>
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
        if (!Dismissed())
            return;
        if (handPointer != null)
            handPointer.SetActive(false);
        GameMangaer.instance.firstTime = false;
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
        gameObject.SetActive(false);
    }

    static bool Dismissed() =>
        Input.GetMouseButtonDown(0) || Input.Pressed(InputAction.Jump) || Input.Pressed(InputAction.Submit)
        || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space);
}
