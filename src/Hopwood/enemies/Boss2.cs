using System.Collections;
using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>The second boss's hit point: each hit on a head costs it one point of health; a hit that finds none left
/// kills it — the corpse is left where it stood and the whole boss vanishes at once.</summary>
public class Boss2 : Component
{
    const float DyingTime = 0.25f;

    public BossManager bossManager;
    public LevelManager levelManager;
    public GameObject timeLineOBJ;
    public GameObject dyingPlayerObj;

    static readonly WaitForSeconds dyingWait = new(DyingTime);

    protected override void Start()
    {
        bossManager = FindObjectOfType<BossManager>();
        levelManager = FindObjectOfType<LevelManager>();
    }

    public void Damage()
    {
        if (bossManager.secondBossHealth >= 1)
        {
            Debug.Log("Boss2DamageCalled");
            bossManager.secondBossHealth--;
            bossManager.UpdateHealthMeter();
            return;
        }
        StartCoroutine("DyingBoss");
        bossManager.HideHealthMeter();
        ObjectPooler.Current?.ShowEnemyDeathParticles(transform);
        // The whole boss goes, which also ends the dying sequence during its wait.
        transform.root.gameObject.SetActive(false);
    }

    private IEnumerator DyingBoss()
    {
        Instantiate(dyingPlayerObj, transform.position, Quaternion.Identity);
        yield return dyingWait;
        gameObject.SetActive(false);
    }
}
