/*
 * Follows one panel from a Lua script's CreatePanel call to a click handled in Lua. The script
 * binds the Close button through the LuaBehaviour it finds on the panel, and C# then invokes that
 * button and reads back the global the handler set.
 */
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Tests.UI;

namespace Quorvale.Tests.LuaBridge;

public sealed class PanelBehaviourTests : ShellUiFixture
{
    [Fact]
    public void A_panel_the_panel_manager_creates_for_a_script_carries_the_behaviour_its_script_binds_through()
    {
        WriteBuiltIn("LoadPrefabs/Global_UI.json", GlobalUi);
        Panels.StartInit();
        WriteBundle("abc.lo", ("AbcPanel.json", """
            {"root": {"name": "Abc", "children": [{"name": "Close", "components": [{"type": "Image"}]}]}}
            """));
        var lua = Facade.Instance.AddManagerComponent<LuaManager>(new SceneObject("Lua"), ManagerName.Lua)!;
        var result = lua.Machine!.DoString("""
            local behaviourType = LuaHelper.GetType('Quorvale.LuaBehaviour')
            LuaHelper.GetPanelManager():CreatePanel('Abc', function(panel)
              Opened = panel.Name
              local behaviour = panel:GetComponent(behaviourType)
              behaviour:AddClick(panel.Transform:Find('Close').SceneObject, function(go) Clicked = go.Name end, false)
            end)
            return Opened
            """);

        // A null result means the chunk gave nothing back, so the collected log is shown as the
        // reason.
        Assert.True(result is not null, string.Join("\n", Lines.Select(l => l.Message)));
        // The chunk returns Opened straight after CreatePanel, so a value here also shows that the
        // callback ran before CreatePanel returned.
        Assert.Equal("AbcPanel", result![0]);
        var panel = Host.World.Find("Global_UI/Canvas/Layer2/AbcPanel")!;
        Assert.Single(panel.GetComponents<LuaBehaviour>());
        panel.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("Close", lua.Machine.DoString("return Clicked")![0]);
        lua.Close();
    }
}
