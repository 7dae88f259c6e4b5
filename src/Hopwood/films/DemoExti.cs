using Hopwood.Progress;

namespace Hopwood.Films;

/// <summary>A film trigger that only saves the game when the hero runs through it.</summary>
public class DemoExti : Component
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player"))
            return;
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }
}
