using System.Collections;
using Hopwood.Core;

namespace Hopwood.Screens;

/// <summary>
/// Shows one button of the touch-controls kit only while the player holds a power, and hides it again once a
/// countdown has run out with no power held.
/// </summary>
public class ButtonVisibility : Component
{
    const float PassInterval = 0.1f;
    static readonly WaitForSeconds passWait = new(PassInterval);

    public string buttonName;
    public TouchButton tckButton;
    public float invisibleDelay;
    public float invDisp;

    protected override void Start()
    {
        tckButton = GetComponent<TouchButton>();
        StartCoroutine(ButtonVisibilty());
    }

    public IEnumerator ButtonVisibilty()
    {
        while (true)
        {
            // One frame's time per pass, not the tenth of a second a pass lasts: the delay runs that much longer.
            if (invDisp > 0f)
                invDisp -= Time.deltaTime;
            if (tckButton != null && buttonName == tckButton.buttonName)
            {
                if (GameMangaer.instance.isPoweredUp)
                {
                    tckButton.isActive = true;
                    tckButton.isVisible = true;
                    invDisp = invisibleDelay;
                }
                else if (invDisp > 0f)
                {
                    yield return null;
                }
                else
                {
                    tckButton.isActive = false;
                    tckButton.isVisible = false;
                }
            }
            yield return passWait;
        }
    }
}
