using Hopwood.Core;

namespace Hopwood.Tutorial;

/// <summary>
/// One numbered zone of the tutorial. The player entering it finishes one step: the hints of the step just done go,
/// those of the next come, and the highlight moves on. Zone 6 is the shot enemy's, reached by a thrown apple. The
/// steps: walk right, walk back, run on, jump, the held jump, the apples and the throw, the stomp, the flag, the
/// second jump and the coins, the end.
/// </summary>
public class TutorialTriggers : Component
{
    const int ShootZone = 6;

    public int triggerNumber;
    public GamePlayTutorial gamePlayTutorial;
    public Transform player;

    protected override void Start()
    {
        // A parent's script wins over a scene-wide search.
        gamePlayTutorial = GetComponentInParent<GamePlayTutorial>();
        // A level map lays its objects out flat; the scene's tutorial script is then the one to report to.
        if (gamePlayTutorial == null)
            gamePlayTutorial = FindObjectOfType<GamePlayTutorial>();
        GameObject found = GameObject.FindWithTag("Player");
        player = found != null ? found.transform : null;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Without a tutorial script in the scene, contacts are ignored.
        if (gamePlayTutorial == null)
            return;
        if (other.CompareTag("Player"))
            PlayerReached();
        else if (other.CompareTag("Projectile") && triggerNumber == ShootZone)
            ProjectileReached();
    }

    void PlayerReached()
    {
        GamePlayTutorial t = gamePlayTutorial;
        switch (triggerNumber)
        {
            case 1:
                Show(t.moveLeftButton, t.trigger2);
                // A player who runs on instead of walking back still meets the jump's hint at the step.
                Show(t.trigger3);
                Hide(t.moveRightButton, t.trigger1);
                t.MoveLightTo(2);
                break;
            case 2:
                // Not the first hint again: the player has already done that.
                Show(t.runOnHint, t.trigger3);
                Hide(t.moveLeftButton, t.trigger2);
                t.MoveLightTo(3);
                break;
            case 3:
                Show(t.JumpButton, t.trigger4);
                Hide(t.moveLeftButton, t.moveRightButton, t.runOnHint, t.trigger3);
                Hide(t.trigger2);
                t.MoveLightTo(4);
                break;
            case 4:
                Show(t.heldJumpHint, t.trigger5);
                Hide(t.JumpButton, t.moveLeftButton, t.moveRightButton, t.trigger4);
                t.MoveLightTo(5);
                break;
            case 5:
                // The throw hint waits until the apples are in hand (the script swaps them).
                Show(t.shootEnemy, t.appleHint);
                Show(t.goThere);
                Hide(t.heldJumpHint, t.trigger5);
                break;
            case 7:
                Show(t.jumpOnHeadEnemy, t.headJump);
                // The target is harmless, so a player may walk through it: the flag's far side still leads on.
                Show(t.trigger9);
                Hide(t.trigger7, t.FireButton, t.appleHint, t.goThere);
                t.MoveLightTo(8);
                break;
            case 8:
                Show(t.trigger9, t.flagHint);
                Hide(t.headJump);
                t.MoveLightTo(9);
                t.StartCoroutine("WaitAndDeleteScrapJumpEnemy");
                break;
            case 9:
                Show(t.coinsStreak, t.doubleJumpHint);
                Hide(t.flagHint, t.headJump);
                t.MoveLightTo(10);
                t.StartCoroutine("WaitAndDeleteScrapJumpEnemy");
                break;
            case 10:
                Hide(t.doubleJumpHint);
                Show(t.tutorialComplete);
                GameMangaer.instance.tutorialComplete = true;
                if (t.blackOutEffect != null)
                    t.blackOutEffect.GetComponent<Animator>()?.SetTrigger("FadeIn");
                break;
        }
    }

    void ProjectileReached()
    {
        GamePlayTutorial t = gamePlayTutorial;
        Hide(t.FireButton);
        t.StartCoroutine("WaitAndDeleteScrap");
        // The apples left are the player's to keep.
        Show(t.trigger7);
        t.MoveLightTo(7);
    }

    /// <summary>
    /// Unused places stay null, which GamePlayTutorial.Show skips, as it does scene objects left
    /// unset.
    /// </summary>
    static void Show(GameObject a, GameObject b = null)
    {
        GamePlayTutorial.Show(a);
        GamePlayTutorial.Show(b);
    }

    static void Hide(GameObject a, GameObject b = null, GameObject c = null, GameObject d = null)
    {
        GamePlayTutorial.Hide(a);
        GamePlayTutorial.Hide(b);
        GamePlayTutorial.Hide(c);
        GamePlayTutorial.Hide(d);
    }
}
