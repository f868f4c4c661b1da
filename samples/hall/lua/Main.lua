-- Entry point of the sample hall: the shell runs this file, then calls Main().
-- GlobalListener is where the shell sends application-wide events; the hall and the demo fill in the sub-game ones.
GlobalListener = GlobalListener or {}

function Main()
    print("sample hall: Main")
end

-- The hall configuration of the last update run: the download entries as JSON, and the name of the main control.
function GlobalListener.SetHallConfig(json)
    GlobalListener.hallConfig = json
end

function GlobalListener.SetMainCtrl(name)
    GlobalListener.mainCtrl = name
end

-- 1 is the back key (Escape on a desktop), 2 the home key.
function GlobalListener.OnApplicationExitGame(code)
    print("sample hall: exit requested (" .. tostring(code) .. ")")
    if code == 1 and Hall ~= nil and Hall.panel ~= nil then
        Hall.BackPressed()
    end
end
