using System.Collections;

namespace Hopwood.Core;

/// <summary>
/// A background layer that slides against the camera's sideways motion, by the camera's speed divided by
/// <see cref="paralexNum"/>: a larger divisor drifts less. The layer rides with the camera (see
/// <see cref="ParallaxAnchor"/>), so the drift is what the player sees as depth.
/// </summary>
public class Paralex : Component
{
    const float StepWait = 0.01f;

    public int paralexNum;

    static readonly WaitForSeconds stepWait = new(StepWait);

    protected override void Start()
    {
        if (paralexNum == 0)
            throw new InvalidOperationException($"Paralex on \"{name}\": paralexNum must not be 0 (it divides the camera's speed).");
        StartCoroutine("UpdateRoutine");
    }

    IEnumerator UpdateRoutine()
    {
        while (true)
        {
            Camera cam = Camera.main;
            float cameraVelocityX = cam != null ? cam.velocity.X : 0f;
            Vector3 p = transform.position;
            transform.position = new Vector3(p.X - Time.deltaTime * (cameraVelocityX / paralexNum), p.Y, 0f);
            yield return stepWait;
        }
    }
}
