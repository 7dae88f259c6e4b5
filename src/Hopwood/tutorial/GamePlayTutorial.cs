using System.Collections;
using Hopwood.Core;

namespace Hopwood.Tutorial;

/// <summary>
/// The tutorial level's script: holds the hints, enemies and zones that the ten numbered zones switch on and off.
/// The zones call it; it clears the apples at the start, swaps the apple hint for the throw once apples are in hand,
/// and runs the two short clean-ups of enemy remains.
/// </summary>
public class GamePlayTutorial : Component
{
    const float ScrapSeconds = 0.35f;
    // Out of apples with the target still standing, the apples come back once the last throw has had time to land
    // (a thrown apple stays in play 2 s).
    const float ApplesBackSeconds = 2.5f;

    public GameObject shootEnemy;
    public GameObject shootEnemyScrap;
    public GameObject jumpOnHeadEnemy;
    public GameObject jumpOnHeadEnemyScrap;
    public GameObject lightEffect;
    public GameObject coinsStreak;
    public GameObject blackOutEffect;
    public GameObject moveRightButton;
    public GameObject moveLeftButton;
    public GameObject JumpButton;
    public GameObject FireButton;
    public GameObject goThere;
    /// <summary>The apple power-up the throw step hands out; offered again if every apple misses.</summary>
    public GameObject apples;
    public GameObject headJump;
    // The hints of the steps between: running on after walking back, the held jump, taking the apples, the flag and
    // the second jump.
    public GameObject runOnHint;
    public GameObject heldJumpHint;
    public GameObject appleHint;
    public GameObject flagHint;
    public GameObject doubleJumpHint;
    public GameObject tutorialComplete;
    public GameObject trigger1;
    public GameObject trigger2;
    public GameObject trigger3;
    public GameObject trigger4;
    public GameObject trigger5;
    public GameObject trigger6;
    public GameObject trigger7;
    public GameObject trigger8;
    public GameObject trigger9;
    public GameObject trigger10;
    public LevelManager theLevelManager;
    [NonSerialized] float outOfApples;

    protected override void Start()
    {
        theLevelManager = FindObjectOfType<LevelManager>();
        GameMangaer.instance.appleCount = 0;
    }

    // The throw is shown once there is something to throw: the apple hint gives way to it when the apples are taken,
    // and the highlight goes over the target. Every apple thrown and the target still there, the apples are offered
    // again rather than leave a throw hint with nothing to throw.
    protected override void Update()
    {
        int held = GameMangaer.instance.appleCount;
        OfferApplesAgain(held);
        if (appleHint == null || !appleHint.activeSelf || held <= 0)
            return;
        Hide(appleHint);
        Hide(goThere);
        Show(FireButton);
        MoveLightTo(6);
    }

    void OfferApplesAgain(int held)
    {
        if (FireButton == null || !FireButton.activeSelf || held > 0 || apples == null || apples.activeSelf)
        {
            outOfApples = 0f;
            return;
        }
        outOfApples += Time.deltaTime;
        if (outOfApples < ApplesBackSeconds)
            return;
        outOfApples = 0f;
        Hide(FireButton);
        Show(apples);
        Show(appleHint);
        Show(goThere);
    }

    /// <summary>Zone <paramref name="number"/> (1 to 10), or null.</summary>
    public GameObject Zone(int number) => number switch
    {
        1 => trigger1, 2 => trigger2, 3 => trigger3, 4 => trigger4, 5 => trigger5,
        6 => trigger6, 7 => trigger7, 8 => trigger8, 9 => trigger9, 10 => trigger10,
        _ => null,
    };

    /// <summary>The highlight goes over zone <paramref name="number"/>, at its own height.</summary>
    public void MoveLightTo(int number)
    {
        GameObject zone = Zone(number);
        if (lightEffect == null || zone == null)
            return;
        Vector3 at = lightEffect.transform.position;
        lightEffect.transform.position = new Vector3(zone.transform.position.X, at.Y, 0f);
    }

    IEnumerator WaitAndDeleteScrap()
    {
        yield return new WaitForSeconds(ScrapSeconds);
        Hide(shootEnemyScrap);
    }

    IEnumerator WaitAndDeleteScrapJumpEnemy()
    {
        yield return new WaitForSeconds(ScrapSeconds);
        Hide(jumpOnHeadEnemyScrap);
    }

    internal static void Show(GameObject go)
    {
        if (go != null)
            go.SetActive(true);
    }

    internal static void Hide(GameObject go)
    {
        if (go != null)
            go.SetActive(false);
    }
}
