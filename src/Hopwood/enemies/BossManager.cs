using Hopwood.Core;

namespace Hopwood.Enemies;

/// <summary>The second boss's health and its bar: hidden until the fight opens, then shown for as long as the fight
/// lasts.</summary>
public class BossManager : Component
{
    public int secondBossHealth;
    public int secondBossMaxHealth;
    public Slider secondBossHealthSlider;

    protected override void Start()
    {
        secondBossHealthSlider.gameObject.SetActive(false);
        secondBossHealthSlider.maxValue = secondBossMaxHealth;
        // The bar shows what the scene set until the first hit; the fight itself starts from full health.
        secondBossHealthSlider.value = secondBossHealth;
        secondBossHealth = secondBossMaxHealth;
    }

    protected override void Update()
    {
        if (GameMangaer.instance.bossDetected)
            secondBossHealthSlider.gameObject.SetActive(true);
    }

    public void UpdateHealthMeter() => secondBossHealthSlider.value = secondBossHealth;

    public void HideHealthMeter() => secondBossHealthSlider.gameObject.SetActive(false);
}
