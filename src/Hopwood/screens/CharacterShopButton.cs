using System.Collections;
using Hopwood.Core;
using Hopwood.Progress;

namespace Hopwood.Screens;

/// <summary>
/// The buy / equip button of one shop entry. Not owned: shows the price and can be pressed when the coins reach it;
/// pressing buys. Owned: "Equip" makes it the character spawned in levels. Equipped: shown and not pressable.
/// Every press saves.
/// </summary>
public class ButtonHandler : Component
{
    const float RefreshInterval = 0.1f;
    static readonly WaitForSeconds refreshWait = new(RefreshInterval);

    public int idx;
    public CharactersData charactersData;
    public Button button;
    public Text buttonText;
    public string Equip = "Equip";
    public string UnEquip = "UnEquip";
    public string Equiped = "Equiped";

    // What the caption shows, so it is turned into text only when it changes.
    [NonSerialized] int shownPrice = -1;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        // A copy of the entry template would share the template's click event with every other copy, so each
        // button gets an event of its own that presses only this handler.
        button.onClick = new UiEvent();
        button.onClick.AddListener(OnClickHandler);
    }

    protected override void OnEnable() => StartCoroutine(UpdateRoutine());

    public void OnClickHandler()
    {
        Character character = Find(idx);
        if (character == null)
            return;
        GameMangaer state = GameMangaer.instance;
        if (character.purchased)
        {
            UnEquipOthers();
            character.equiped = true;
            state.selectedPlayer = character.id;
        }
        else
        {
            // The button's affordable look is up to a refresh old: buying another character in that time must not
            // let this one drive the coins below zero.
            if (state.coinCount < character.price)
                return;
            // A purchase does not equip: the next press does.
            state.coinCount -= character.price;
            character.purchased = true;
            // The level start takes its coins from the stored total, which must not give the price back.
            if (!state.cheatActivated)
                PlayerPrefs.SetInt(SaveLoad.coinCountKey, state.coinCount);
        }
        if (SaveLoad.instance.IsAlive())
            SaveLoad.instance.Save();
    }

    public void UnEquipOthers()
    {
        List<Character> all = charactersData.characters;
        for (int i = 0; i < all.Count; i++)
            all[i].equiped = false;
    }

    public void UpdatingButtonUI(int id)
    {
        Character character = Find(id);
        if (character == null || button == null)
            return;
        if (character.purchased && character.equiped)
        {
            button.interactable = false;
            ShowCaption(Equiped);
        }
        else if (character.purchased)
        {
            button.interactable = true;
            ShowCaption(Equip);
        }
        else
        {
            button.interactable = GameMangaer.instance.coinCount >= character.price;
            if (shownPrice != character.price)
            {
                buttonText.text = character.price.ToString();
                shownPrice = character.price;
            }
        }
    }

    void ShowCaption(string caption)
    {
        buttonText.text = caption;
        shownPrice = -1;
    }

    // The button names its character by id; the shop gives it the entry's position, which is the same number.
    Character Find(int id) => charactersData?.GetCharacter(id);

    private IEnumerator UpdateRoutine()
    {
        while (true)
        {
            UpdatingButtonUI(idx);
            yield return refreshWait;
        }
    }
}
