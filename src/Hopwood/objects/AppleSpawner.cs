using System.Collections;
using Hopwood.Core;

namespace Hopwood.Objects;

/// <summary>
/// Keeps one apple pick-up on offer: hidden while the player holds apples, back at the spawner two seconds after the
/// last one is used, and put back there every couple of seconds while the player has none.
/// </summary>
public class AppleSpawner : Component
{
    const float Poll = 0.01f;
    const float RespawnDelay = 2f;

    public GameObject applePickable;

    static readonly WaitForSeconds pollWait = new(Poll);
    static readonly WaitForSeconds respawnWait = new(RespawnDelay);

    protected override void Start() => StartCoroutine("UpdateRoutine");

    IEnumerator UpdateRoutine()
    {
        while (true)
        {
            if (GameMangaer.instance.appleCount > 0)
            {
                applePickable.SetActive(false);
                yield return pollWait;
            }
            else
            {
                yield return respawnWait;
                applePickable.transform.position = transform.position;
                applePickable.SetActive(true);
                yield return pollWait;
            }
        }
    }
}
