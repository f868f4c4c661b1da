/*
 * Covers what the shell shows per language, and the carousel items that scripts can control. Texts
 * and dictionary entries are plain lookups in which the last write wins. Localize_Image picks a
 * sprite from its list by index, either on request or from AppConst.LanguageMode. LuaEnhanceItem
 * has built-in depth handling that a Lua function replaces, and it is tested alone first and then
 * inside an EnhanceScrollView.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;
using Quorvale.Tests.UI;

namespace Quorvale.Tests.LuaBridge;

public sealed class LocalisationTests : ShellUiFixture
{
    [Fact]
    public void Language_texts_keep_the_last_setting_and_fall_back_to_the_default()
    {
        var languages = new AppLanguage();
        languages.SetLanguage(40, "Lan7", "OK");
        languages.SetLanguage(40, "Lan7", "Yes please");

        // A text is found by number and name together: "Lan7" is set under 40, so asking for it
        // under 6 gives the caller's default.
        Assert.Equal("Yes please", languages.GetLanguage(40, "Lan7", "YES"));
        Assert.Equal("CANCEL", languages.GetLanguage(40, "Lan8", "CANCEL"));
        Assert.Equal("YES", languages.GetLanguage(6, "Lan7", "YES"));
    }

    [Fact]
    public void The_dictionary_replaces_an_entry_of_the_same_name_and_hands_out_the_table_itself()
    {
        var dictionary = new SceneObject("D").AddComponent<DictionaryManager>();
        dictionary.OnAddDictionary("a", "1");
        dictionary.OnAddDictionary("a", "2");

        // Taken before the reset on purpose: the same instance must be empty afterwards, so the
        // manager clears its table and does not replace it.
        var table = dictionary.OnGetValue();
        Assert.Equal(new Dictionary<string, string> { ["a"] = "2" }, table);
        dictionary.OnInitDictionary();
        Assert.Empty(table);
    }

    /// <summary>
    /// With three sprites the valid indexes are 0 to 2; 5 and -1 fall outside and show sprite 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void A_language_image_shows_the_sprite_of_the_index_or_the_first_one(int index, int shown)
    {
        var texture = new Texture(4, 4);
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite(texture, new Rect(0, 0, 4, 4)) { Name = "s" + i }).ToList();
        var obj = new SceneObject("Flag");
        var image = obj.AddComponent<Image>();
        var localize = obj.AddComponent<Localize_Image>();
        localize.m_SelectSprite.AddRange(sprites);

        Assert.Same(image, localize.image);
        localize.SelectLanguage(index);
        Assert.Same(sprites[shown], image.OverrideSprite);
    }

    [Fact]
    public void A_language_image_applies_the_language_mode_on_its_first_frame_and_when_enabled_again()
    {
        var texture = new Texture(4, 4);
        var obj = new SceneObject("Flag");
        var image = obj.AddComponent<Image>();
        var localize = obj.AddComponent<Localize_Image>();
        localize.m_SelectSprite.AddRange(Enumerable.Range(0, 3).Select(_ => new Sprite(texture, new Rect(0, 0, 4, 4))));
        // Set before the first frame runs, because that is when the component reads the mode.
        AppConst.LanguageMode = 1;
        Host.RunFrame();
        Assert.Same(localize.m_SelectSprite[1], image.OverrideSprite);

        AppConst.LanguageMode = 2;
        // No frame runs between enabling and the check, so the sprite has to change during the
        // enabling itself.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Same(localize.m_SelectSprite[2], image.OverrideSprite);
    }

    [Fact]
    public void A_carousel_item_without_a_depth_function_takes_its_sibling_index_and_Lua_takes_over_when_given_one()
    {
        var view = UiObjects.CreateRect("Carousel", null);
        var carousel = view.SceneObject.AddComponent<EnhanceScrollView>();
        var items = Enumerable.Range(0, 5).Select(i => UiObjects.CreateRect("Item" + i, view.Transform).SceneObject.AddComponent<LuaEnhanceItem>()).ToList();

        // Depth 0.5 among five items is the middle, so the last item moves to sibling index 2.
        items[4].SetItemDepth(0.5f, 1f, 5);
        Assert.Equal(2, items[4].Transform.SiblingIndex);

        using var lua = new LuaMachine();
        // The depth function writes its arguments as received: the factor 2 arrives as a float and
        // prints as 2.0, while the count 5 arrives as an integer.
        lua.DoString("calls = {} function depth(v, f, n) calls[#calls + 1] = v .. '/' .. f .. '/' .. n end function select(item, centre) calls[#calls + 1] = tostring(centre) end");
        items[0].AddSetItemDepthFunc(lua.GetFunction("depth")!);
        items[0].AddSelectFunc(lua.GetFunction("select")!);
        items[0].SetItemDepth(0.25f, 2f, 5);
        items[0].SetSelectState(true);
        Assert.Equal("0.25/2.0/5,true", lua.DoString("return table.concat(calls, ',')")![0]);

        lua.DoString("calls = {}");
        foreach (var item in items)
        {
            carousel.AddItem(item);
        }

        Assert.Equal(0, carousel.CenterIndex);
        Assert.Equal(1f, items[0].Transform.LocalScale.X, 3);
        // Item 0 is at the centre with scale 1, and scale falls with distance from it, so item 2
        // is smaller than item 1.
        Assert.True(items[2].Transform.LocalScale.X < items[1].Transform.LocalScale.X);
        carousel.SetCenter(3, immediately: true);
        Assert.Equal(3, carousel.CenterIndex);
        Assert.Equal(1f, items[3].Transform.LocalScale.X, 3);
        // Item 0 alone has Lua functions, so the last call recorded is its own loss of the centre,
        // made after any depth call.
        Assert.EndsWith("false", (string)lua.DoString("return calls[#calls]")![0]!);
    }
}
