using System.Collections;

namespace Hopwood.Tutorial;

/// <summary>
/// A general tutorial trigger: shows or hides an object when the player or a thrown apple reaches it, and can put a
/// fallen player back at a fixed point instead of letting them die.
/// </summary>
public class NewTutorial : Component
{
    const float FallResetSeconds = 1f;

    public bool canRemoveSomething;
    public bool canEnableSomething;
    public GameObject objectToRemove;
    public GameObject objectToEnable;
    public bool objectToEnableHaveAnimator;
    public string animationName;
    public bool canRespawn;
    public Transform respawnPosition;
    public GameObject objectToReset;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Projectile"))
        {
            if (canRemoveSomething && objectToRemove != null)
                objectToRemove.SetActive(false);
            if (canEnableSomething && objectToEnable != null)
                objectToEnable.SetActive(true);
        }
        else if (other.CompareTag("Player"))
        {
            if (canRespawn)
            {
                objectToReset = GameObject.FindWithTag("Player");
                StartCoroutine("ResetFallPlayer");
            }
            if (canRemoveSomething && objectToRemove != null)
                objectToRemove.SetActive(false);
            if (canEnableSomething && objectToEnable != null)
            {
                objectToEnable.SetActive(true);
                if (objectToEnableHaveAnimator)
                    objectToEnable.GetComponent<Animator>()?.Play(animationName);
            }
        }
    }

    IEnumerator ResetFallPlayer()
    {
        // The lookup found nobody: the player is already away.
        if (objectToReset == null)
            yield break;
        objectToReset.SetActive(false);
        yield return new WaitForSeconds(FallResetSeconds);
        Vector3 at = respawnPosition != null ? respawnPosition.position : objectToReset.transform.position;
        objectToReset.transform.position = new Vector3(at.X, at.Y, 0f);
        objectToReset.SetActive(true);
    }
}
