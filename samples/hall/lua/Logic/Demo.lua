-- The demo sub-game: its own panel from its own bundle, a star to tap and a way back to the hall.
Demo = Demo or {}

function Demo.Open()
    LuaHelper.GetPanelManager():CreatePanel("Demo", Demo.OnCreated)
end

function Demo.OnCreated(panel)
    Demo.panel = panel
    Demo.taps = 0
    local behaviour = Ui.Behaviour(panel)
    behaviour:AddClick(Ui.Find(panel, "Star"), Demo.Tap, false)
    behaviour:AddClick(Ui.Find(panel, "BackButton"), Demo.Back)
    print("demo ready")
end

function Demo.Tap()
    Demo.taps = Demo.taps + 1
    Ui.SetText(Demo.panel, "Score", "Stars: " .. Demo.taps)
    LuaHelper.GetSoundManager():PlaySound("demo", "chime")
end

function Demo.Back()
    SceneObject.Destroy(Demo.panel)
    Demo.panel = nil
    Hall.Show()
end
