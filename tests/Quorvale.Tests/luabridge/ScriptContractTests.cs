using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Tests.LuaBridge;

/// <summary>What scripts do with the started shell's collections, events and names, on both machines.</summary>
public sealed class ScriptContractTests : IDisposable
{
    private readonly HeadlessHost host;
    private LuaMachine? machine;

    public ScriptContractTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
        ShellStart.Prepare(new BuildSettings());
        ShellStart.BuildFirstScene();
        host.RunFrames(3);
    }

    public void Dispose()
    {
        machine?.Dispose();
        host.Dispose();
    }

    private LuaMachine Start(LuaBackend backend)
    {
        Requires.That(LuaMachine.Unavailable(backend) is null, LuaMachine.Unavailable(backend) ?? "");
        machine = new LuaMachine(backend);
        LuaExposure.Bind(machine);
        return machine;
    }

    private string Run(string code) =>
        machine!.DoString($"local ok, result = pcall(function() {code} end) return ok and tostring(result) or 'error: ' .. tostring(result)")?[0] as string ?? "no result";

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Scripts_read_and_write_the_managers_collections(LuaBackend backend)
    {
        Start(backend);
        Assert.Equal("1 loading=1,quest=2 2", Run("""
            local d = LuaHelper.GetDictionaryManager():OnGetValue()
            d.quest = "2"
            local seen = {}
            for k, v in d:pairs() do seen[#seen + 1] = k .. "=" .. v end
            table.sort(seen)
            return d.loading .. " " .. table.concat(seen, ",") .. " " .. d.Count
            """));
        Assert.Equal("2", Facade.Instance.GetManager<DictionaryManager>(ManagerName.Dictionary)!.OnGetValue()["quest"]);

        Assert.Equal("0 true gem 0", Run("""
            local iap = LuaHelper.GetIAPManager()
            local before = iap.m_PendingProducts.Count
            iap.m_PendingProducts = { gem = StoreProduct() }
            local found = iap.m_PendingProducts:ContainsKey("gem")
            local name
            for k in iap.m_PendingProducts:pairs() do name = k end
            iap.m_PendingProducts.gem = nil
            return before .. " " .. tostring(found) .. " " .. name .. " " .. iap.m_PendingProducts.Count
            """));
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Scripts_reach_the_names_the_shell_promises_them(LuaBackend backend)
    {
        Start(backend);
        var game = Facade.Instance.GetManager<GameManager>(ManagerName.Game)!;
        game.mResourceUpdate!.latestURL = "http://127.0.0.1:9/content/";
        Assert.Equal("http://127.0.0.1:9/content/", Run("return Facade.Instance:GetManager('GameManager').mResourceUpdate.latestURL"));

        Assert.Equal("1 2 3 true", Run("""
            local progress = AppRoot.GetInstance().progressFactory:LuaCreate(LuaProgressType.ValueFollow)
            return LuaProgressType.Normal .. " " .. LuaProgressType.ValueFollow .. " " .. LuaProgressType.FakeFollow .. " " .. tostring(progress ~= nil)
            """));

        Assert.Equal("1 true", Run("""
            local go = SceneObject("Flag")
            local localized = ReflectionHelper.AddComponent(go, "Localize_Image")
            localized:LuaSelectLanguage(1)
            local fit = ReflectionHelper.AddComponent(go, "UIAdaptation")
            fit.targetRect = ReflectionHelper.AddComponent(go, "UiRect")
            return localized.m_SelectSprite.Count + 1 .. " " .. tostring(fit.targetRect ~= nil)
            """));
    }

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void Scripts_listen_to_a_click_handler_and_stop_listening(LuaBackend backend)
    {
        Start(backend);
        var button = new SceneObject("Button");
        machine!.DoString("""
            Clicks = {}
            function OnClick(go, e) Clicks[#Clicks + 1] = go.Name end
            """);
        machine.DoString("function Listen(go) UIClickHandler.Get(go).onPointerClick:Add(OnClick) end function Leave(go) UIClickHandler.Get(go).onPointerClick:Remove(OnClick) end");
        machine.CallFunction("Listen", button);
        var handler = button.GetComponent<UIClickHandler>()!;
        handler.OnPointerClick(new PointerEventData());
        machine.Collect();
        machine.CallFunction("Leave", button);
        handler.OnPointerClick(new PointerEventData());
        Assert.Equal("Button", Run("return table.concat(Clicks, ',')"));
    }
}
