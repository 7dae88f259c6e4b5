/*
 * Drives the main menu's shop panel in a simulated world and checks what its entries show, what a
 * press does to coins and ownership, and what carries over into a level. A test makes its own
 * ScreensWorld, opens the panel with OpenShop, then reads or presses entries through ButtonOf and
 * Caption. Coins live in the world's run state and the owned and equipped flags in GameCatalogues,
 * and tests write to both directly. Captions and interactable flags follow only as simulated time
 * runs, whereas a press acts on the data as it stands.
 */
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Player;
using Hopwood.Progress;
using Hopwood.Screens;
using Hopwood.Tests.Screens;

namespace Hopwood.Tests.Shop;

public class CharacterShopTests
{
    /// <summary>The shop panel of the main menu, open, over a run with <paramref name="coins"/> coins.</summary>
    static ShopCanvas OpenShop(ScreensWorld w, int coins)
    {
        // The run state has to exist before the coins are written to it, and the coins are set
        // before the scene loads so the panel's first refresh already sees them.
        w.GameState();
        w.state.coinCount = coins;
        w.rt.scenes.Add("ShopTest", () =>
        {
            var canvas = UiBuilder.Canvas("Canvas");
            ShopPrefabs.BuildShopPanel(canvas).SetActive(true);
        });
        w.rt.scenes.LoadImmediately("ShopTest");
        // Lets the panel fill its list and refresh its buttons, since callers read captions and
        // interactable flags as soon as this returns.
        w.RunSeconds(0.25f);
        return GameObject.FindObjectOfType<ShopCanvas>();
    }

    /// <summary>
    /// The index is the catalogue index as well as the list position, which the listing test
    /// checks: 0 is Pip, 1 is Bramble at a price of 150.
    /// </summary>
    static Button ButtonOf(ShopCanvas shop, int i) => shop.characterInfoList[i].buyButton;
    static string Caption(ShopCanvas shop, int i) => shop.characterInfoList[i].buttonText.text;

    [Fact]
    public void Lists_every_character_in_catalogue_order_with_its_picture_name_description_and_price()
    {
        using var w = new ScreensWorld();
        var shop = OpenShop(w, 0);
        var characters = GameCatalogues.charactersData.characters;

        Assert.Equal(characters.Count, shop.characterInfoList.Count);
        for (int i = 0; i < characters.Count; i++)
        {
            var entry = shop.characterInfoList[i];
            Assert.Same(shop.holder.transform, entry.transform.parent);
            Assert.Equal(characters[i].name, entry.playerName.text);
            Assert.Equal(characters[i].shortDic, entry.shortDisc.text);
            Assert.NotNull(entry.playerImage.sprite);
            Assert.Same(characters[i].playerImage, entry.playerImage.sprite);
            // Checked apart from the texts, because an entry could show the right character while
            // its button carries another one's index.
            Assert.Equal(i, entry.buyButton.GetComponent<ButtonHandler>().idx);
        }
        // The entries stand side by side, not on top of each other.
        var xs = shop.characterInfoList.Select(e => e.GetComponent<RectTransform>().screenRect.x).ToArray();
        Assert.Equal(xs.Length, xs.Distinct().Count());
        Assert.Equal("0", shop.shopCoinsDisplay.text);
    }

    [Fact]
    public void A_price_equal_to_the_coins_buys_leaving_none_and_a_second_press_equips()
    {
        using var w = new ScreensWorld();
        var shop = OpenShop(w, 150);
        var bramble = GameCatalogues.charactersData.GetCharacter(1);
        // Pins the catalogue price, because the test is only about the exact boundary while the
        // price equals the 150 coins given.
        Assert.Equal(150, bramble.price);
        Assert.True(ButtonOf(shop, 1).interactable);

        ButtonOf(shop, 1).Press();
        Assert.Equal(0, w.state.coinCount);
        Assert.True(bramble.purchased);
        Assert.False(bramble.equiped);
        Assert.Equal(0, w.state.selectedPlayer);
        Assert.Equal(1, w.CountLines("Saved"));

        // The press changed the data at once, but the caption and coin display need a refresh
        // before they show it.
        w.RunSeconds(0.25f);
        Assert.Equal("EQUIP", Caption(shop, 1));
        Assert.Equal("0", shop.shopCoinsDisplay.text);
        ButtonOf(shop, 1).Press();
        Assert.True(bramble.equiped);
        Assert.False(GameCatalogues.charactersData.GetCharacter(0).equiped);
        Assert.Equal(1, w.state.selectedPlayer);
        // Equipping costs nothing, so the coins stay at 0, yet it is saved like the purchase and
        // brings the count of saves to two.
        Assert.Equal(0, w.state.coinCount);
        Assert.Equal(2, w.CountLines("Saved"));
    }

    /// <summary>
    /// The third column is 0 for not bought, 1 for bought and 2 for bought and equipped. Coins of
    /// 150 and 149 sit on either side of the price.
    /// </summary>
    public static TheoryData<string, int, int, string, bool> ButtonStates => new()
    {
        // state of Bramble (price 150), coins → caption, pressable
        { "not owned, affordable", 150, 0, "150", true },
        { "not owned, one coin short", 149, 0, "150", false },
        { "owned, not equipped", 0, 1, "EQUIP", true },
        { "owned and equipped", 0, 2, "EQUIPPED", false },
    };

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void The_button_shows_price_equip_or_equipped_and_is_pressable_to_match(string why, int coins, int owned, string caption, bool pressable)
    {
        using var w = new ScreensWorld();
        var shop = OpenShop(w, coins);
        var data = GameCatalogues.charactersData;
        var bramble = data.GetCharacter(1);
        // Sets the flags directly instead of pressing, so the coins stay at the row's value.
        bramble.purchased = owned >= 1;
        if (owned == 2)
        {
            // Only one character may be equipped, so Pip gives it up; that is why Pip's caption
            // turns to EQUIP in this row.
            data.GetCharacter(0).equiped = false;
            bramble.equiped = true;
        }
        w.RunSeconds(0.15f);
        Assert.True(caption == Caption(shop, 1), why);
        Assert.True(pressable == ButtonOf(shop, 1).interactable, why);
        // Pip, owned and equipped from the start, is never pressable.
        Assert.Equal(owned == 2 ? "EQUIP" : "EQUIPPED", Caption(shop, 0));
    }

    [Fact]
    public void Pressing_one_entry_presses_only_its_own_character()
    {
        using var w = new ScreensWorld();
        // Enough coins for several characters, so Bramble staying unbought cannot be put down to a
        // lack of money.
        var shop = OpenShop(w, 10000);
        ButtonOf(shop, 2).Press();
        var data = GameCatalogues.charactersData;
        Assert.True(data.GetCharacter(2).purchased);
        Assert.False(data.GetCharacter(1).purchased);
        Assert.Equal(10000 - 300, w.state.coinCount);
    }

    [Fact]
    public void A_second_purchase_before_the_buttons_refresh_is_refused_when_the_coins_no_longer_reach()
    {
        using var w = new ScreensWorld();
        var shop = OpenShop(w, 400);
        // Costs 300 of the 400 coins and leaves 100, less than Bramble's 150. No time runs
        // afterwards, so the buttons keep their old state.
        ButtonOf(shop, 2).Press();
        // Bramble's button still looks affordable from the last refresh.
        Assert.True(ButtonOf(shop, 1).interactable);
        // The button is still pressable, so the refusal has to come from comparing coins and price
        // at the moment of the press.
        ButtonOf(shop, 1).Press();

        Assert.Equal(400 - 300, w.state.coinCount);
        Assert.False(GameCatalogues.charactersData.GetCharacter(1).purchased);
        Assert.Equal(1, w.CountLines("Saved"));
    }

    [Fact]
    public void Close_hides_the_shop_and_a_purchase_survives_the_next_level_start()
    {
        using var w = new ScreensWorld();
        // A level exit stored 3000 coins earlier in the run; the next level starts from the stored total.
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, 3000);
        var shop = OpenShop(w, 3000);
        ButtonOf(shop, 1).Press();
        shop.ShopClose();
        Assert.False(shop.gameObject.activeSelf);

        // Starting a level reads the total back from the store: 3000 - 150 = 2850. A purchase that
        // changed only the run's coins would come back as 3000 here.
        w.Level("Level1");
        Assert.Equal(2850, w.state.coinCount);
        Assert.Equal("2850", w.level.coinText.text);
    }

    [Fact]
    public void While_the_coin_cheat_is_on_a_purchase_keeps_the_stored_total()
    {
        using var w = new ScreensWorld();
        PlayerPrefs.SetInt(SaveLoad.coinCountKey, 40);
        var shop = OpenShop(w, 50000);
        w.state.cheatActivated = true;
        // The run's own coins still drop to 49700, but the stored 40 is left alone and nothing is
        // saved.
        ButtonOf(shop, 2).Press();
        Assert.Equal(50000 - 300, w.state.coinCount);
        Assert.Equal(40, PlayerPrefs.GetInt(SaveLoad.coinCountKey));
        Assert.Equal(0, w.CountLines("Saved"));
    }

    [Fact]
    public void The_equipped_character_is_the_one_a_level_spawns()
    {
        using var w = new ScreensWorld();
        var shop = OpenShop(w, 150);
        ButtonOf(shop, 1).Press();
        // The first press buys and this one equips, with no refresh needed between them.
        ButtonOf(shop, 1).Press();
        w.Level("Level1");
        var player = GameObject.FindWithTag("Player");
        Assert.NotNull(player.GetComponent<MarioEuric>());
        Assert.Null(player.GetComponent<PlayerController>());
        Assert.Same(player.GetComponent<MarioEuric>(), w.level.thePlayer);
    }
}
