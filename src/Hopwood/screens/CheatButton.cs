using System.Collections;
using Hopwood.Core;

namespace Hopwood.Screens;

/// <summary>A hidden button: every 50th press sets the coins to 50000, shows a message for a moment and stops all
/// saving for the rest of the run.</summary>
public class CheatButton : Component
{
    const int PressesNeeded = 50;
    const int CheatCoins = 50000;
    const float MessageSeconds = 3f;

    private int count;
    public GameObject message;

    public void CheatActivate()
    {
        count++;
        Debug.Log(count);
        if (count != PressesNeeded)
            return;
        StartCoroutine("Message");
        GameMangaer.instance.cheatActivated = true;
        GameMangaer.instance.coinCount = CheatCoins;
        count = 0;
    }

    IEnumerator Message()
    {
        message.SetActive(true);
        yield return new WaitForSeconds(MessageSeconds);
        message.SetActive(false);
    }
}
