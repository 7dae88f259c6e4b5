using System.Collections;
using Hopwood.Core;
using Hopwood.Progress;

namespace Hopwood.Screens;

/// <summary>
/// The character shop panel of the main menu: one entry per playable character of the catalogue, in its order, each
/// with its picture, name, short description and a buy / equip button, and the player's coin total.
/// </summary>
public class ShopCanvas : Component
{
    const float CoinRefreshInterval = 0.2f;
    const float EntryScale = 0.8f;
    static readonly WaitForSeconds coinRefreshWait = new(CoinRefreshInterval);

    public Text shopCoinsDisplay;
    public GameObject thisCanvas;
    public RectTransform holder;
    public GameObject characterInfo;
    public CharactersData charactersData;
    public List<CharacterPanel> characterInfoList = new();

    // The coin label is redrawn only when the total changes, so an open shop makes no garbage.
    [NonSerialized] CountLabel coins;

    // Made on the first showing rather than in Start, so the frame that opens the shop already shows the entries.
    [NonSerialized] bool created;

    protected override void OnEnable()
    {
        if (!created)
        {
            created = true;
            // A panel built in code can't point at the run's catalogue; it is the one the save manager keeps.
            charactersData ??= SaveLoad.instance.IsAlive() && SaveLoad.instance.characterData != null
                ? SaveLoad.instance.characterData
                : GameCatalogues.charactersData;
            CreateShop();
        }
        UpdateShopUI();
        StartCoroutine("UpdateRoutine");
    }

    public void CreateShop()
    {
        if (characterInfo == null || holder == null)
            throw new InvalidOperationException($"Shop {name} needs its entry template and its holder set");
        Transform at = holder.transform;
        for (int i = 0; i < charactersData.characters.Count; i++)
        {
            GameObject entry = Instantiate(characterInfo, at.position, at.rotation);
            entry.transform.SetParent(at, false);
            entry.transform.localScale = new Vector3(EntryScale, EntryScale, EntryScale);
            CharacterPanel panel = entry.GetComponent<CharacterPanel>()
                ?? throw new InvalidOperationException($"Shop entry template {characterInfo.name} has no CharacterPanel");
            characterInfoList.Add(panel);
        }
        // The row spreads the entries in its own late update; doing it now keeps the first frame tidy too.
        holder.GetComponent<ShopEntryRow>()?.Arrange();
    }

    public void UpdateShopUI()
    {
        if (charactersData == null)
            return;
        for (int i = 0; i < characterInfoList.Count; i++)
        {
            Character character = charactersData.characters[i];
            CharacterPanel panel = characterInfoList[i];
            panel.playerName.text = character.name;
            panel.playerImage.sprite = character.playerImage;
            panel.shortDisc.text = character.shortDic;
            panel.buttonText.text = character.price.ToString();
            ButtonHandler handler = panel.buyButton.GetComponent<ButtonHandler>();
            handler.idx = i;
            handler.charactersData ??= charactersData;
            // Straight away, so no entry shows another's state until its own refresh comes round.
            handler.UpdatingButtonUI(i);
        }
    }

    public void UpdateCoinDisplay() => coins.Show(shopCoinsDisplay, GameMangaer.instance.coinCount);

    public void ShopClose()
    {
        thisCanvas.SetActive(false);
        StopCoroutine("UpdateRoutine");
    }

    private IEnumerator UpdateRoutine()
    {
        while (true)
        {
            UpdateCoinDisplay();
            yield return coinRefreshWait;
        }
    }
}
