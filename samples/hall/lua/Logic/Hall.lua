-- The hall: title, the player, the settings with the stored volumes, and one tile per sub-game.
-- The player's name and balance come from the game server (Logic/Network).
Hall = Hall or {}

-- The sub-games the hall shows, by name, filled from the version configuration's games list when the hall opens:
-- `tile` is the tile's path in the panel, `manifest` the sub-game's file list ("demo.txt"), `list` its bundle list.
-- Kept when this script is reloaded in a running game.
Hall.games = Hall.games or {}

function Hall.Open()
    LuaHelper.GetPanelManager():CreatePanel("Lobby", Hall.OnCreated)
end

function Hall.OnCreated(panel)
    Hall.panel = panel
    local behaviour = Ui.Behaviour(panel)
    Hall.ShowPlayer(Network.player)
    Hall.ShowStatus(Network.statusText or "")
    Network.OnPlayer = Hall.ShowPlayer
    Network.OnStatus = Hall.ShowStatus

    behaviour:AddClick(Ui.Find(panel, "SettingsButton"), Hall.OpenSettings)
    behaviour:AddClick(Ui.Find(panel, "Settings/Box/CloseButton"), Hall.CloseSettings)
    Hall.BindVolume(behaviour, "MusicSlider", "GetBGMSoundVol", "SetBGMVol")
    Hall.BindVolume(behaviour, "EffectsSlider", "GetSoundEffectVol", "SetEffectVol")
    Hall.BuildTiles(panel, behaviour)
    behaviour:AddClick(Ui.Find(panel, "LeaderboardButton"), function() require("Logic/Leaderboard").Open() end)
    behaviour:AddClick(Ui.Find(panel, "MailboxButton"), function() require("Logic/Mailbox").Open() end)
    behaviour:AddClick(Ui.Find(panel, "WorldMapButton"), Hall.OpenWorldMap)
    require("Logic/Effects").Init()
    Hall.ShowFpsSwitch()
    behaviour:AddClick(Ui.Find(panel, "Settings/Box/FpsButton"), Hall.SwitchFps)

    Services.Install(panel)
    if not Hall.backInstalled then
        Hall.backInstalled = true
        Looper.LateFrameEvent:Add(Hall.HandleBack)
    end

    LuaHelper.GetSoundManager():PlayBacksound("lobby", "hallmusic", true)
    Hall.panel:SetActive(true)
    Hall.opening = true
    Network.Connect()
end

-- The hall counts as ready once the server has told who plays, or once it is clear it will not for now.
function Hall.Opened()
    if Hall.opening then
        Hall.opening = false
        Hall.Show()
    end
end

-- The player as the server last told it; the last known values stay while the connection is down.
function Hall.ShowPlayer(player)
    if player ~= nil then
        Ui.SetText(Hall.panel, "Player/Name", player.name)
        Ui.SetText(Hall.panel, "Player/Balance", "Balance: " .. Ui.Thousands(player.balance))
        Hall.Opened()
    elseif Ui.Find(Hall.panel, "Player/Name"):GetComponent("TextLabel").Text == "" then
        Ui.SetText(Hall.panel, "Player/Name", "Guest")
        Ui.SetText(Hall.panel, "Player/Balance", "Balance: -")
    end
end

function Hall.ShowStatus(text, offline)
    Ui.SetText(Hall.panel, "Player/Status", text)
    if offline then
        Hall.Opened()
    end
end

function Hall.Show()
    Hall.panel:SetActive(true)
    print("hall ready")
end

-- Each volume slider starts at the stored volume and stores every change.
function Hall.BindVolume(behaviour, name, get, set)
    local path = "Settings/Box/" .. name
    local sound = LuaHelper.GetSoundManager()
    local volume = sound[get](sound)
    Ui.Slider(Hall.panel, path):SetValueWithoutNotify(volume)
    Ui.SetText(Hall.panel, path .. "Value", Ui.Percent(volume))
    behaviour:AddSlider(Ui.Find(Hall.panel, path), function(go, value)
        sound[set](sound, value)
        Ui.SetText(Hall.panel, path .. "Value", Ui.Percent(value))
    end)
end

-- The frame-rate switch of the settings box; the choice is stored like the volumes.
function Hall.ShowFpsSwitch()
    Ui.SetText(Hall.panel, "Settings/Box/FpsButton/Label", Effects.FpsStored() and "On" or "Off")
end

function Hall.SwitchFps()
    Effects.SetFps(not Effects.FpsStored())
    Hall.ShowFpsSwitch()
end

local function opened(name)
    local screen = rawget(_G, name)
    return screen ~= nil and screen.panel ~= nil and screen or nil
end

local function dialogOpen(panel, path)
    return panel ~= nil and Ui.Find(panel, path).ActiveSelf
end

-- What the back key closes, topmost first: a question, the settings, then the screen or sub-game over the hall.
local backSteps = {
    { "the delete question", function() return opened("Mailbox") and dialogOpen(Mailbox.panel, "Confirm") end, function() Mailbox.CloseConfirm() end },
    { "the settings", function() return dialogOpen(Hall.panel, "Settings") end, function() Hall.CloseSettings() end },
    { "the mailbox", function() return opened("Mailbox") end, function() Mailbox.Close() end },
    { "the leaderboard", function() return opened("Leaderboard") end, function() Leaderboard.Close() end },
    { "the world map", function() return opened("WorldMap") end, function() WorldMap.Back() end },
    { "the pays", function() return opened("FruitSlots") and dialogOpen(FruitSlots.panel, "Paytable") end, function() FruitSlots.ClosePays() end },
    { "the slots", function() return opened("FruitSlots") end, function() FruitSlots.Back() end },
    { "the demo", function() return opened("Demo") end, function() Demo.Back() end },
}

-- Every active panel hears the back key: the presses of a frame count once, after the frame's calls.
function Hall.BackPressed()
    Hall.backPressed = true
end

function Hall.HandleBack()
    if not Hall.backPressed then
        return
    end
    Hall.backPressed = false
    for _, step in ipairs(backSteps) do
        if step[2]() then
            print("back: " .. step[1])
            step[3]()
            return
        end
    end
end

function Hall.OpenWorldMap()
    Hall.panel:SetActive(false)
    require("Logic/WorldMap").Open()
end

function Hall.OpenSettings()
    Ui.Find(Hall.panel, "Settings"):SetActive(true)
    print("settings ready")
end

function Hall.CloseSettings()
    Ui.Find(Hall.panel, "Settings"):SetActive(false)
    print("hall ready")
end

-- The games the version configuration lists and shows, in its order: {name, available} each.
function Hall.ListedGames()
    local cjson = require("cjson")
    local games = {}
    for _, entry in ipairs(cjson.decode(DownloadUrlManager.Instance:GetJsonString())) do
        if entry.Key ~= "Main" then
            for _, game in ipairs(entry.Value) do
                if game.isShow then
                    table.insert(games, { name = game.name, available = game.isAvailable })
                end
            end
        end
    end
    return games
end

local function capitalised(name)
    return name:sub(1, 1):upper() .. name:sub(2)
end

-- A sub-game NAME runs the script Logic/Name (the name with a capital first letter) and opens with Name.Open().
-- A game whose script is not part of the content yet gets its tile with "Coming soon".
local function scriptOf(name)
    local script = capitalised(name)
    local ok, problem = pcall(require, "Logic/" .. script)
    if not ok then
        if tostring(problem):find("not found", 1, true) then
            return nil
        end
        error(problem, 0)
    end
    return script
end

local function titleOf(name)
    return capitalised((name:gsub("(%l)(%u)", "%1 %2")))
end

-- One tile per listed game, from the template GameTile; the panel's grid lays them out.
function Hall.BuildTiles(panel, behaviour)
    local tiles = Ui.Find(panel, "Tiles")
    local prototype = LuaHelper.GetResManager():LoadAsset("lobby", "GameTile", ReflectionHelper.FindType("Template"))
    for _, listed in ipairs(Hall.ListedGames()) do
        local name = listed.name
        local tile = prototype:Instantiate(tiles.Transform, nil)
        tile.Name = capitalised(name) .. "Tile"
        local game = { tile = "Tiles/" .. tile.Name }
        local script = listed.available and scriptOf(name) or nil
        if script ~= nil then
            game.manifest = name
            game.list = name .. "_bundles"
            game.open = function() _G[script].Open() end
        end
        Hall.games[name] = game
        Ui.SetText(panel, game.tile .. "/Title", titleOf(name))
        Ui.SetText(panel, game.tile .. "/Status", script ~= nil and "Tap to play" or "Coming soon")
        behaviour:AddClick(tile, function() Hall.Play(name) end)
    end
end

-- Tapping a tile: measure what is missing, download it with progress on the tile, open its bundles, show it.
function Hall.Play(name)
    local game = Hall.games[name]
    if game.manifest == nil then
        Ui.SetText(Hall.panel, game.tile .. "/Status", "Coming soon")
        return
    end
    if Hall.loading ~= nil then
        return
    end

    Hall.loading = name
    local resources = LuaHelper.GetResManager()
    local missing = resources:NeedLoadSingleGame(game.manifest)
    print(string.format("%s needs %d bytes", name, missing))
    if missing > 0 then
        Hall.TileProgress(name, 0, "Downloading")
    end
    if game.failed then
        game.failed = false
        resources:ReLoadSingleGame()
    else
        resources:LoadSingleGame(game.manifest, name)
    end
end

function Hall.TileProgress(name, fraction, what)
    local tile = Hall.games[name].tile
    Ui.Find(Hall.panel, tile .. "/Bar"):SetActive(true)
    Ui.SetFill(Hall.panel, tile .. "/Bar/Fill", fraction)
    Ui.SetText(Hall.panel, tile .. "/Status", what .. " " .. Ui.Percent(fraction))
end

function Hall.TileIdle(name, status)
    local tile = Hall.games[name].tile
    Ui.Find(Hall.panel, tile .. "/Bar"):SetActive(false)
    Ui.SetText(Hall.panel, tile .. "/Status", status)
end

local function split(text)
    local head, game = string.match(text, "^([^_]*)_(.*)$")
    return head, game
end

-- "0_demo" when the download starts, then "0.250_demo" ... "1.000_demo". After a failure the other files go on
-- arriving; the tile keeps saying it failed until the player taps it again.
function GlobalListener.SignGameLoadProgress(text)
    local fraction, name = split(text)
    local game = Hall.games[name]
    if game ~= nil and not game.failed then
        Hall.TileProgress(name, tonumber(fraction), "Downloading")
    end
end

-- "1_demo" once every file is there, "0_demo" for each file that failed.
function GlobalListener.SignGameLoadState(text)
    local state, name = split(text)
    local game = Hall.games[name]
    if game == nil then
        return
    end
    if state == "1" then
        Hall.TileProgress(name, 0, "Opening")
        LuaHelper.GetResManager():LoadGameAssetBundleAsync(game.list, name)
    else
        game.failed = true
        Hall.loading = nil
        Hall.TileIdle(name, "Download failed - tap to retry")
    end
end

function GlobalListener.LoadGameProgress(fraction)
    if Hall.loading ~= nil then
        Hall.TileProgress(Hall.loading, fraction, "Opening")
    end
end

function GlobalListener.LoadGameSucceed(name)
    local game = Hall.games[name]
    Hall.loading = nil
    if game ~= nil then
        Hall.TileIdle(name, "Tap to play")
        Hall.panel:SetActive(false)
        game.open()
    end
end
