using Hopwood.Core;

namespace Hopwood.Screens;

/// <summary>
/// Keeps the wheel's pictures in step with the wheel: the sector labels ride round with it (upright, so they stay
/// readable), the lights blink by the lights animation (fast while turning, slow when still), and the spin count is
/// shown when it changes.
/// </summary>
public class FortuneWheelView : Component
{
    const int BlinkFrames = 2;

    public FortuneWheelManager manager;
    public Transform wheel;
    /// <summary>One label per sector of <see cref="FortuneWheelSectors.sectors"/>, in that order.</summary>
    public RectTransform[] labels = Array.Empty<RectTransform>();
    /// <summary>Distance of the labels from the wheel's centre, in screen pixels.</summary>
    public float labelRadius;
    public Image[] lights = Array.Empty<Image>();
    public Sprite lightOn;
    public Sprite lightOff;
    /// <summary>The spin button: pressable only while there are spins left.</summary>
    public Button spinButton;
    /// <summary>Shown at zero spins: how to earn more.</summary>
    public GameObject noSpinsHint;

    [NonSerialized] int shownSpins = int.MinValue;

    protected override void LateUpdate()
    {
        PlaceLabels();
        BlinkLights();
        GameMangaer state = GameMangaer.instance;
        if (manager != null && state != null && state.numOfSpins != shownSpins)
        {
            shownSpins = state.numOfSpins;
            manager.UpdateWheelUI();
        }
        if (state != null)
        {
            bool spinsLeft = state.numOfSpins > 0;
            if (spinButton != null && spinButton.interactable != spinsLeft)
                spinButton.interactable = spinsLeft;
            if (noSpinsHint != null && noSpinsHint.activeSelf == spinsLeft)
                noSpinsHint.SetActive(!spinsLeft);
        }
    }

    void PlaceLabels()
    {
        if (wheel == null)
            return;
        float turned = wheel.eulerAngles.Z;
        var sectors = FortuneWheelSectors.sectors;
        for (int i = 0; i < labels.Length && i < sectors.Length; i++)
        {
            // Anticlockwise from the top, on a screen whose y grows downwards.
            float a = (sectors[i].centre + turned) * MathF.PI / 180f;
            labels[i].anchoredPosition = new Vector2(MathF.Round(-MathF.Sin(a) * labelRadius), MathF.Round(-MathF.Cos(a) * labelRadius));
        }
    }

    void BlinkLights()
    {
        Animator animator = manager != null ? manager.lightsAnimator : null;
        if (animator == null || lights.Length == 0)
            return;
        float t = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        int phase = (int)MathF.Floor(t * BlinkFrames) % BlinkFrames;
        for (int i = 0; i < lights.Length; i++)
        {
            Sprite want = (i % BlinkFrames) == phase ? lightOn : lightOff;
            if (lights[i].sprite != want)
                lights[i].sprite = want;
        }
    }
}
