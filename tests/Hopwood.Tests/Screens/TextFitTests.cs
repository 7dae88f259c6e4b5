using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Screens;

namespace Hopwood.Tests.Screens;

/// <summary>
/// Every text of the game's screens, built headless with the real pixel font, stays inside its box: the menus and
/// their panels, the act and level pages, the custom levels page, the end, a level's HUD and cards, the tutorial's
/// hints, the boss hint, the films' captions. Texts filled in while playing are tried with their longest values.
/// </summary>
public class TextFitTests
{
    static TextFitTests()
    {
        if (!GameArt.loaded) GameArt.Load(GameArt.DefaultContentDir);
        Text.defaultFont ??= GameArt.font;
    }

    // Where a text runs out of its box, or "" when it fits.
    static string Overflow(Text t, string text)
    {
        var font = t.activeFont;
        var box = t.rectTransform.screenRect;
        string was = t.text;
        t.text = text;
        var layout = t.Layout();
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var g in layout)
        {
            left = MathF.Min(left, g.position.X);
            right = MathF.Max(right, g.position.X + g.glyph.rect.width * g.scale);
            top = MathF.Min(top, g.position.Y);
            bottom = MathF.Max(bottom, g.position.Y + font.glyphHeight * g.scale);
        }
        t.text = was;
        // Letters are placed on whole pixels, so a box of odd width may lose half a pixel to the rounding.
        const float Rounding = 0.5f;
        if (left == float.MaxValue) return "";
        if (left < box.x - Rounding || right > box.xMax + Rounding || top < box.y - Rounding || bottom > box.yMax + Rounding)
            return $"{Path(t)} \"{text.Replace("\n", "\\n")}\": letters {left}..{right} x {top}..{bottom}, box {box.x}..{box.xMax} x {box.y}..{box.yMax}";
        return "";
    }

    static string Path(Component c)
    {
        string p = c.gameObject.name;
        for (var t = c.transform.parent; t != null; t = t.parent) p = t.gameObject.name + "/" + p;
        return p;
    }

    // Every text of the scene now open (shown or not), each with its text as built and, for a key prompt, as it
    // reads on the keyboard and on a controller.
    static void CheckScene(ScreensWorld w, List<string> faults, params (string path, string[] texts)[] alsoTry)
    {
        var input = w.rt.input;
        foreach (var o in w.rt.allObjects.ToArray())
            foreach (var t in o.GetComponents<Text>())
            {
                if (t.activeFont == null) continue;
                var candidates = new List<string> { t.text };
                var prompt = o.GetComponent<KeyPrompt>();
                if (prompt != null && !string.IsNullOrEmpty(prompt.template))
                    foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Controller })
                        candidates.Add(KeyPrompt.Expand(prompt.template, input.bindings, device));
                foreach (var (path, texts) in alsoTry)
                    if (Path(t).EndsWith(path, StringComparison.Ordinal)) candidates.AddRange(texts);
                foreach (var s in candidates)
                {
                    string fault = Overflow(t, s);
                    if (fault.Length > 0) faults.Add(w.scene + ": " + fault);
                }
            }
    }

    static ScreensWorld Open(string scene)
    {
        var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        Boot.RegisterScenes(w.rt);
        w.rt.scenes.LoadImmediately(scene);
        w.Run(3);
        return w;
    }

    // The widest name a key or button can show, for the options' messages.
    static string WidestKeyName()
    {
        string widest = "";
        for (int i = 1; i < (int)KeyCode.Count; i++)
        {
            var key = (KeyCode)i;
            if (!InputBindings.Accepts(InputDevice.Keyboard, key) && !InputBindings.Accepts(InputDevice.Controller, key)) continue;
            string name = InputBindings.KeyName(key);
            if (Text.defaultFont.MeasureWidth(name) > Text.defaultFont.MeasureWidth(widest)) widest = name;
        }
        return widest;
    }

    [Fact]
    public void The_menus_and_their_panels_fit()
    {
        var faults = new List<string>();
        string key = WidestKeyName(), action = OptionsScreen.Title(InputAction.Submit);
        var messages = new[]
        {
            GameTexts.Format("options.press_key", action), GameTexts.Format("options.press_button", action),
            GameTexts.Get("options.defaults_done"), GameTexts.Get("options.timed_out"), GameTexts.Get("options.no_change"),
            GameTexts.Format("options.key_refused", key), GameTexts.Format("options.bound", action, key),
            GameTexts.Format("options.swapped", key, action, key), GameTexts.Format("options.taken_off", key, action),
        };
        var results = new[]
        {
            GameTexts.Format("wheel.won_gem", 1), GameTexts.Format("wheel.won_gems", 99),
            GameTexts.Format("wheel.won_coins", 9999), GameTexts.Get("wheel.try_again"),
        };
        var notices = new[]
        {
            GameTexts.Get("notice.save_unreadable"), GameTexts.Format("notice.save_moved_aside", "SaveData.dat.unreadable-20270103T052121Z-1"),
            GameTexts.Get("notice.second_copy"), GameTexts.Format("notice.settings_kept", GameSettings.FileName, GameSettings.FileName + ".bad"),
            GameTexts.Format("notice.settings_unusable", GameSettings.FileName), GameTexts.Format("levels.locked", 10),
            GameTexts.Format("acts.locked", GameTexts.Format("acts.act_named", 3)), GameTexts.Format("levels.coming_soon", 10),
            GameTexts.Format("notice.scene_failed", "Level10"),
        };
        foreach (var scene in new[] { "Splash", "MainMenu" })
        {
            using var w = Open(scene);
            NoticeLine.Show(GameTexts.Get("notice.save_unreadable"));
            w.Run(1);
            // The shop fills its entries when it opens.
            var shop = GameObject.FindObjectOfType<MainMenu>();
            if (shop != null) { shop.SkinsShopClick(); w.Run(2); }
            CheckScene(w, faults,
                ("Card/Message", messages), ("Side/Result", results), ("Strip/Text", notices),
                ("Keyboard0/Text", new[] { "..." }), ("WindowSize/Text", new[] { GameTexts.Get("options.fit"), GameTexts.Format("options.scale", 8) }));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("ActSelecting")]
    [InlineData("Act1")]
    [InlineData("Act2")]
    [InlineData("Act3")]
    [InlineData("TheEnd")]
    [InlineData(UserLevels.PageScene)]
    public void The_pages_between_levels_fit(string scene)
    {
        var faults = new List<string>();
        using var w = Open(scene);
        // The custom levels page, empty here, also shows page numbers and a maker's name.
        CheckScene(w, faults, ("Canvas/Page", new[] { GameTexts.Format("custom.page", 10, 10) }),
            ("Empty/About", new[] { GameTexts.Format("custom.by", "a maker with a long name") }));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("Tutorial")]
    [InlineData("Level1")]
    [InlineData("Level6")]
    [InlineData("IntroCutScene")]
    [InlineData("RescueDemo")]
    public void A_level_and_its_cards_fit(string scene)
    {
        var faults = new List<string>();
        using var w = Open(scene);
        LevelCompleteCard.Show(9999, 999, 59 * 60 + 59);
        GameObject.Instantiate(Prefabs.Get("Run"));
        GameObject.Instantiate(Prefabs.Get("ArenaHint"));
        w.Run(1);
        var overButtons = new[]
        {
            GameTexts.Get("gameover.gem_continue") + "\n" + GameTexts.Get("gameover.no_gems"),
            GameTexts.Get("gameover.gem_continue") + "\n" + GameTexts.Get("gameover.no_flag"),
            GameTexts.Get("gameover.advert_continue") + "\n" + GameTexts.Get("gameover.no_advert"),
            GameTexts.Get("gameover.advert_continue") + "\n" + GameTexts.Get("gameover.no_flag"),
        };
        CheckScene(w, faults, ("GemContinue/Text", overButtons), ("AdContinue/Text", overButtons),
            ("LiveText", new[] { GameTexts.Format("hud.lives", 99) }));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
