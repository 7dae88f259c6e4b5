using System.Collections;
using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>
/// A dead boss's corpse. After a second's stillness it sinks into the ground in jolts — down 0.4, back up 0.2, the
/// camera shaking and the ground thudding each time — and once it is deep enough the camera follows the player again
/// and the arena's right wall is taken away.
/// </summary>
public class DyingBossScript : Component
{
    const float StillTime = 1f;
    const float BetweenJolts = 0.25f;
    const float JoltTime = 0.05f;
    const float JoltDown = 0.4f;
    const float JoltBack = 0.2f;

    public float yDigPosition;
    private LevelManager levelManager;

    static readonly WaitForSeconds stillWait = new(StillTime);
    static readonly WaitForSeconds betweenWait = new(BetweenJolts);
    static readonly WaitForSeconds joltWait = new(JoltTime);

    /// <summary>Jolts made so far (read by tests).</summary>
    internal int jolts;

    protected override void Start()
    {
        levelManager = FindObjectOfType<LevelManager>();
        StartCoroutine("BossDying");
    }

    private IEnumerator BossDying()
    {
        yield return stillWait;
        while (true)
        {
            yield return betweenWait;
            Move(-JoltDown);
            jolts++;
            Camera.main?.GetComponent<Animator>()?.Play("CameraShake");
            levelManager.groundHitSound.Play();
            yield return joltWait;
            Move(JoltBack);
            if (transform.position.Y < -yDigPosition)
            {
                levelManager.FreeCamera();
                GameObject.FindWithTag("RightBlock")?.SetActive(false);
                yield break;
            }
        }
    }

    private void Move(float dy)
    {
        Vector3 p = transform.position;
        transform.position = new Vector3(p.X, p.Y + dy, 0f);
    }
}
