namespace Hopwood.Core;

/// <summary>
/// Hangs a background layer under the main camera at the camera's x when the level starts, keeping the height the
/// map gave it, so the layer travels with the view and <see cref="Paralex"/> only adds its slow drift.
/// </summary>
[ExecutionOrder(-50)]
public class ParallaxAnchor : Component
{
    protected override void Start()
    {
        Camera cam = Camera.main;
        if (cam == null)
            return;
        Vector3 p = transform.position;
        transform.position = new Vector3(cam.transform.position.X, p.Y, p.Z);
        transform.SetParent(cam.transform);
    }
}
