using System.Collections;

namespace Hopwood.Enemies;

/// <summary>Throws fireballs from the pool while the player is inside its trigger: the first at the moment of entry,
/// then one every <see cref="repeatShoot"/> seconds. Fireballs already thrown finish their arc.</summary>
public class FireBallShooter : Component
{
    public float shootTime;
    public float repeatShoot;

    private WaitForSeconds repeatWait;
    private float repeatWaitFor = float.NaN;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player"))
            StartCoroutine("ShootFireBall");
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.CompareTag("Player"))
            StopCoroutine("ShootFireBall");
    }

    // One sequence, started by name, that loops: the same throws as a sequence that starts the next by name, without
    // an allocation per throw.
    private IEnumerator ShootFireBall()
    {
        while (true)
        {
            ObjectPooler.Current?.ShowFireBall(transform);
            if (repeatWaitFor != repeatShoot)
            {
                repeatWaitFor = repeatShoot;
                repeatWait = new WaitForSeconds(repeatShoot);
            }
            yield return repeatWait;
        }
    }
}
