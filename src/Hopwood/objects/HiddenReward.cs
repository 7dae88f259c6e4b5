using System.Collections;

namespace Hopwood.Objects;

/// <summary>
/// A hidden spot that pays out after enough touches by the player: two seconds later ten gems appear, one a second,
/// where the spot stands.
/// </summary>
public class HiddenReward : Component
{
    const float FirstDelay = 2f;
    const float Interval = 1f;
    const int Payout = 10;

    public int hitCount;
    public GameObject gem;
    public bool alreadyRewarded;

    static readonly WaitForSeconds firstWait = new(FirstDelay);
    static readonly WaitForSeconds intervalWait = new(Interval);

    protected override void Start() => alreadyRewarded = false;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player") || alreadyRewarded)
            return;
        hitCount--;
        if (hitCount <= 0)
        {
            StartCoroutine(GiveReward());
            alreadyRewarded = true;
        }
    }

    IEnumerator GiveReward()
    {
        yield return firstWait;
        for (int i = 0; i < Payout; i++)
        {
            yield return intervalWait;
            Instantiate(gem, transform.position, Quaternion.Identity);
        }
    }
}
