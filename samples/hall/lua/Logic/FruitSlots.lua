-- FruitSlots: five reels of three visible symbols. The game server decides every spin: the reels start one after
-- another, stop one after another on exactly the symbols it sent, light the winning lines and count the win up.
FruitSlots = FruitSlots or {}

local COLUMNS, ROWS = 5, 3
local BUNDLE = "reels"
local SECONDS_PER_PAGE = 0.06
local START_GAP, STOP_GAP = 0.1, 0.22
local MIN_SPIN = 0.8
local ANSWER_PATIENCE = 10
local STOP_PAGES, OVERSHOOT, RETURN_RATE = 6, 0.25, 0.5
local COUNT_SECONDS = 1
local AUTO_PAUSE = 0.8
local DOTS_PER_STEP, DOT_SIZE = 10, 9
-- One colour per payline, so crossing lines stay apart.
local LINE_COLOURS = { [0] = Color.FromHex("#FFD23CFF"), Color.FromHex("#FF5A5AFF"), Color.FromHex("#5AC8FFFF"),
    Color.FromHex("#7CFF6AFF"), Color.FromHex("#E07CFFFF") }

-- Wins of at least this many bets get their own celebration: a title over the reels, a longer count, more sparks.
FruitSlots.tiers = {
    { name = "mega", title = "MEGA WIN!", bets = 50, seconds = 4, sparks = 480 },
    { name = "big", title = "BIG WIN!", bets = 10, seconds = 2.5, sparks = 300 },
}

FruitSlots.bets = { 10, 50, 100, 500 }
FruitSlots.symbolNames = { [0] = "cherry", "lemon", "orange", "plum", "grape", "watermelon", "bell", "seven" }
-- The line bet (a fifth of the bet) times these for 3, 4 and 5 equal symbols from the left, by symbol id: the game
-- server's pay table, shown on the pays screen.
FruitSlots.pays = { [0] = { 15, 40, 100 }, { 20, 60, 150 }, { 30, 80, 200 }, { 40, 120, 300 },
    { 50, 150, 500 }, { 80, 250, 1000 }, { 150, 500, 2000 }, { 250, 1000, 5000 } }
local PAY_ROW_HEIGHT = 55
-- Row of each column, top row 0, for the five paylines the server pays.
FruitSlots.paylines = { [0] = { 1, 1, 1, 1, 1 }, { 0, 0, 0, 0, 0 }, { 2, 2, 2, 2, 2 }, { 0, 1, 2, 1, 0 }, { 2, 1, 0, 1, 2 } }

local function sound(name)
    LuaHelper.GetSoundManager():PlaySound(BUNDLE, name)
end

function FruitSlots.Open()
    require("Logic/FruitSlotsServer")
    FruitSlotsServer.Listen()
    LuaHelper.GetPanelManager():CreatePanel("Reels", FruitSlots.OnCreated)
end

function FruitSlots.OnCreated(panel)
    FruitSlots.panel = panel
    FruitSlots.betIndex = 3
    FruitSlots.spinning = false
    FruitSlots.balance = Network.player ~= nil and Network.player.balance or nil
    local tp = LuaHelper.GetTPManager()
    FruitSlots.sprites = {}
    for id, name in pairs(FruitSlots.symbolNames) do
        FruitSlots.sprites[id] = tp:GetSprite(BUNDLE, name)
    end
    -- At rest the reels show the last spin's symbols, or a fixed opening grid, on page 0 of every column.
    FruitSlots.targets = {}
    for c = 0, COLUMNS - 1 do
        FruitSlots.targets[c] = { page = 0, symbols = FruitSlots.RestingSymbols(c) }
    end

    local behaviour = Ui.Behaviour(panel)
    behaviour:AddClick(Ui.Find(panel, "BackButton"), FruitSlots.Back)
    behaviour:AddClick(Ui.Find(panel, "SpinButton"), FruitSlots.Spin, false)
    behaviour:AddClick(Ui.Find(panel, "AutoButton"), FruitSlots.SwitchAuto)
    behaviour:AddClick(Ui.Find(panel, "PaytableButton"), FruitSlots.OpenPays)
    behaviour:AddClick(Ui.Find(panel, "Paytable/Box/CloseButton"), FruitSlots.ClosePays)
    FruitSlots.auto = false
    FruitSlots.ShowAuto()
    behaviour:AddClick(Ui.Find(panel, "BetDown"), function() FruitSlots.ChangeBet(-1) end)
    behaviour:AddClick(Ui.Find(panel, "BetUp"), function() FruitSlots.ChangeBet(1) end)

    local roll = panel:GetComponent("ViewportRoll")
    FruitSlots.roll = roll
    roll.onInit = FruitSlots.Fill
    roll.onPageContentChange = FruitSlots.Fill
    roll.onStopUpdate = FruitSlots.Fill
    roll.onStopped = FruitSlots.Fill
    roll.onAllStopped = FruitSlots.OnColumnStopped
    roll:MeasureSize()
    roll:SetPageHeight(roll:GetAverageHeight() / ROWS)
    roll:LuaInit(1)

    FruitSlots.win = Ui.Find(panel, "Win"):GetComponent("TextRoll")
    FruitSlots.ShowBet()
    FruitSlots.ShowBalance()
    print("slots ready")
end

function FruitSlots.RestingSymbols(column)
    local grid = FruitSlots.lastGrid
    return grid ~= nil and grid[column] or { (column + 6) % 8, (column * 3 + 1) % 8, (column + 2) % 8 }
end

-- The symbol a column shows at a logical position: the server's symbols on the three pages the column rests on
-- (the lowest page is the bottom row), a scrambled strip everywhere else.
function FruitSlots.SymbolAt(column, position)
    local target = FruitSlots.targets[column]
    if target ~= nil then
        local fromBottom = position - target.page
        if fromBottom >= 0 and fromBottom < ROWS then
            return target.symbols[ROWS - fromBottom]
        end
    end
    return (position * 5 + column * 3 + (position * position) % 7) % 8
end

function FruitSlots.Fill(x, y, position, cell)
    local symbol = FruitSlots.SymbolAt(x, position)
    cell.SceneObject:GetComponent("Image").Sprite = FruitSlots.sprites[symbol]
    Ui.Find(cell.SceneObject, "Glow"):SetActive(false)
end

function FruitSlots.ChangeBet(step)
    if FruitSlots.spinning then
        return
    end
    FruitSlots.betIndex = math.max(1, math.min(#FruitSlots.bets, FruitSlots.betIndex + step))
    FruitSlots.ShowBet()
end

function FruitSlots.ShowBet()
    Ui.SetText(FruitSlots.panel, "Bet", "Bet " .. FruitSlots.bets[FruitSlots.betIndex])
end

function FruitSlots.ShowBalance()
    local balance = FruitSlots.balance ~= nil and Ui.Thousands(FruitSlots.balance) or "-"
    Ui.SetText(FruitSlots.panel, "Balance", "Balance: " .. balance)
end

function FruitSlots.Say(text)
    Ui.SetText(FruitSlots.panel, "Message", text)
end

-- Asks the server for a spin; the reels start only once the request is on its way.
function FruitSlots.Spin()
    if FruitSlots.spinning then
        return
    end
    FruitSlots.EndCount()
    local bet = FruitSlots.bets[FruitSlots.betIndex]
    if FruitSlotsServer.Online() and bet > FruitSlots.balance then
        FruitSlots.Say("Not enough balance for a bet of " .. bet)
        FruitSlots.StopAuto()
        return
    end

    FruitSlots.Say("")
    Ui.SetText(FruitSlots.panel, "Lines", "")
    Ui.Find(FruitSlots.panel, "WinTier"):SetActive(false)
    FruitSlots.ClearPaylines()
    FruitSlots.ShowWin(0)
    if not FruitSlotsServer.Spin(bet) then
        FruitSlots.Say("The game server is not reachable; your balance is unchanged.")
        print("spin failed: the game server is not reachable")
        FruitSlots.StopAuto()
        return
    end
    FruitSlots.spinning = true

    FruitSlots.spin = { started = Looper.time, answered = false, bet = bet }
    local spin = FruitSlots.spin
    sound("spin")
    for c = 0, COLUMNS - 1 do
        FruitSlots.targets[c] = nil
    end
    Looper.StartRoutine(function()
        for c = 0, COLUMNS - 1 do
            FruitSlots.roll:Run(c, SECONDS_PER_PAGE)
            Looper.WaitSeconds(START_GAP)
        end
    end)
    Looper.StartRoutine(function()
        Looper.WaitSeconds(ANSWER_PATIENCE)
        if FruitSlots.spin == spin and not spin.answered then
            FruitSlots.Fail("The game server did not answer; your balance is unchanged.")
        end
    end)
end

-- The server's answer: stop the reels on its symbols.
function FruitSlots.OnSpinResult(result)
    local spin = FruitSlots.spin
    if spin == nil or spin.answered then
        return
    end
    spin.answered = true
    if not result.ok then
        FruitSlots.Fail("The spin was refused: " .. result.error)
        return
    end
    spin.result = result
    FruitSlots.StopOn(spin, function(c) return result.grid[c] end)
end

-- The connection went while a spin waited for its answer.
function FruitSlots.OnServerLost()
    if FruitSlots.spinning and FruitSlots.spin ~= nil and not FruitSlots.spin.answered then
        FruitSlots.Fail("The connection to the game server was lost; your balance is unchanged.")
    end
end

-- The balance the server announces (after log-in, after every played spin); a spinning reel shows it once at rest.
function FruitSlots.OnBalance(balance)
    if FruitSlots.panel ~= nil and not FruitSlots.spinning and FruitSlots.counting == nil then
        FruitSlots.balance = balance
        FruitSlots.ShowBalance()
    end
end

-- Without an answer the reels come back to the symbols they showed before the spin.
function FruitSlots.Fail(text)
    local spin = FruitSlots.spin
    spin.answered = true
    FruitSlots.Say(text)
    print("spin failed: " .. text)
    FruitSlots.StopAuto()
    FruitSlots.StopOn(spin, FruitSlots.RestingSymbols)
end

-- Stops the columns one after another; each one's three resting pages are given their symbols before it reaches them.
function FruitSlots.StopOn(spin, symbolsOf)
    Looper.StartRoutine(function()
        local wait = spin.started + MIN_SPIN - Looper.time
        if wait > 0 then
            Looper.WaitSeconds(wait)
        end
        for c = 0, COLUMNS - 1 do
            FruitSlots.roll:Stop(c, STOP_PAGES, OVERSHOOT, RETURN_RATE)
            FruitSlots.targets[c] = { page = FruitSlots.roll.voList[c].stopIndex, symbols = symbolsOf(c) }
            Looper.WaitSeconds(STOP_GAP)
        end
    end)
end

function FruitSlots.OnColumnStopped(column)
    sound("reelstop")
    if column == COLUMNS - 1 and FruitSlots.spinning then
        FruitSlots.Finish()
    end
end

function FruitSlots.Finish()
    local spin = FruitSlots.spin
    FruitSlots.spinning = false
    local result = spin.result
    if result == nil then
        return
    end

    FruitSlots.lastGrid = result.grid
    FruitSlots.balance = result.balance - result.win
    FruitSlots.ShowBalance()
    local texts = {}
    for _, line in ipairs(result.lines) do
        FruitSlots.LightLine(line)
        FruitSlots.DrawPayline(line)
        texts[#texts + 1] = string.format("Line %d: %d x %s pays %s", line.index + 1, line.count, FruitSlots.symbolNames[line.symbol], Ui.Thousands(line.win))
    end
    Ui.SetText(FruitSlots.panel, "Lines", table.concat(texts, "   "))
    local seconds = 0
    if result.win > 0 then
        local tier = FruitSlots.TierOf(result.win, spin.bet)
        seconds = tier ~= nil and tier.seconds or COUNT_SECONDS
        FruitSlots.CountUp(result.win, result.balance, seconds)
        sound(tier ~= nil and "bigwin" or "win")
        FruitSlots.Celebrate(result.lines, tier)
    end
    print(string.format("spin done: win %d, balance %d, %d winning lines", result.win, result.balance, #result.lines))
    FruitSlots.AutoNext(spin, seconds)
end

-- The highest tier a win reaches for its bet, or nil for an ordinary win.
function FruitSlots.TierOf(win, bet)
    for _, tier in ipairs(FruitSlots.tiers) do
        if win >= tier.bets * bet then
            return tier
        end
    end
end

-- Auto-spin: after each spin (and its count) the next one starts, until the player switches it off, leaves, or a
-- spin cannot be played.
function FruitSlots.SwitchAuto()
    FruitSlots.auto = not FruitSlots.auto
    FruitSlots.ShowAuto()
    print("auto-spin " .. (FruitSlots.auto and "on" or "off"))
    if FruitSlots.auto and not FruitSlots.spinning and FruitSlots.counting == nil then
        FruitSlots.Spin()
    end
end

function FruitSlots.StopAuto()
    if FruitSlots.auto then
        FruitSlots.auto = false
        FruitSlots.ShowAuto()
        print("auto-spin off")
    end
end

function FruitSlots.ShowAuto()
    Ui.SetText(FruitSlots.panel, "AutoButton/Label", FruitSlots.auto and "Auto: On" or "Auto: Off")
end

function FruitSlots.AutoNext(spin, seconds)
    if not FruitSlots.auto then
        return
    end
    Looper.StartRoutine(function()
        Looper.WaitSeconds(seconds + AUTO_PAUSE)
        if FruitSlots.auto and FruitSlots.panel ~= nil and FruitSlots.spin == spin and not FruitSlots.spinning then
            FruitSlots.Spin()
        end
    end)
end

function FruitSlots.ShowWin(amount)
    FruitSlots.win.Text = Ui.Thousands(amount)
end

-- The win counter and the balance count up together, so the balance never runs ahead of the win it comes from.
function FruitSlots.CountUp(win, balance, seconds)
    local from = balance - win
    local counting = { win = win, balance = balance }
    FruitSlots.counting = counting
    Looper.StartRoutine(function()
        local started = Looper.time
        local part
        repeat
            Looper.WaitFrames(1)
            if FruitSlots.counting ~= counting or FruitSlots.panel == nil then
                return
            end
            part = math.min((Looper.time - started) / seconds, 1)
            local shown = math.floor(win * part)
            FruitSlots.ShowWin(shown)
            FruitSlots.balance = from + shown
            FruitSlots.ShowBalance()
        until part >= 1
        FruitSlots.counting = nil
        print(string.format("win counted: %d, balance %d", win, balance))
    end)
end

-- A count still running (the player spins again) jumps to its end.
function FruitSlots.EndCount()
    local counting = FruitSlots.counting
    if counting ~= nil then
        FruitSlots.counting = nil
        FruitSlots.ShowWin(counting.win)
        FruitSlots.balance = counting.balance
        FruitSlots.ShowBalance()
    end
end

-- The cell resting on a row of a column: the one whose logical position is that row's page.
function FruitSlots.CellAt(column, row)
    local vo = FruitSlots.roll.voList[column]
    local page = FruitSlots.targets[column].page + (ROWS - 1 - row)
    for i = 0, vo.childList.Count - 1 do
        local cell = vo.childList[i]
        if cell.realIndex == page then
            return cell.child
        end
    end
    return nil
end

function FruitSlots.LightLine(line)
    local rows = FruitSlots.paylines[line.index]
    for c = 0, line.count - 1 do
        local cell = FruitSlots.CellAt(c, rows[c + 1])
        if cell ~= nil then
            Ui.Find(cell.SceneObject, "Glow"):SetActive(true)
        end
    end
end

-- A winning line is drawn as a dotted path through the middles of the cells it runs through, over the reels.
function FruitSlots.DrawPayline(line)
    if FruitSlots.paylineLayer == nil then
        local layer = SceneObject("Paylines")
        layer.Transform:SetParent(FruitSlots.panel.Transform, false)
        ReflectionHelper.AddComponent(layer, "UiRect"):Stretch()
        FruitSlots.paylineLayer = layer
    end
    local path = SceneObject("Line" .. (line.index + 1))
    path.Transform:SetParent(FruitSlots.paylineLayer.Transform, false)
    ReflectionHelper.AddComponent(path, "UiRect"):Stretch()
    local rows = FruitSlots.paylines[line.index]
    for c = 0, COLUMNS - 2 do
        local from, to = FruitSlots.CellPoint(c, rows[c + 1]), FruitSlots.CellPoint(c + 1, rows[c + 2])
        for i = 0, DOTS_PER_STEP - 1 do
            local t = i / DOTS_PER_STEP
            FruitSlots.Dot(path, from.x + (to.x - from.x) * t, from.y + (to.y - from.y) * t, LINE_COLOURS[line.index])
        end
    end
    local last = FruitSlots.CellPoint(COLUMNS - 1, rows[COLUMNS])
    FruitSlots.Dot(path, last.x, last.y, LINE_COLOURS[line.index])
end

function FruitSlots.Dot(parent, x, y, colour)
    local dot = SceneObject("Dot")
    dot.Transform:SetParent(parent.Transform, false)
    local rect = ReflectionHelper.AddComponent(dot, "UiRect")
    rect.AnchorMin = Vector2(0, 0)
    rect.AnchorMax = Vector2(0, 0)
    rect.SizeDelta = Vector2(DOT_SIZE, DOT_SIZE)
    rect.AnchoredPosition = Vector2(x, y)
    local image = ReflectionHelper.AddComponent(dot, "Image")
    image.Color = colour
    image.RaycastTarget = false
end

function FruitSlots.ClearPaylines()
    if FruitSlots.paylineLayer ~= nil then
        SceneObject.Destroy(FruitSlots.paylineLayer)
        FruitSlots.paylineLayer = nil
    end
end

-- Coins fly from every winning cell, once per cell, over a burst of sparks.
function FruitSlots.Celebrate(lines, tier)
    local cells, seen = {}, {}
    for _, line in ipairs(lines) do
        local rows = FruitSlots.paylines[line.index]
        for c = 0, line.count - 1 do
            local key = c * ROWS + rows[c + 1]
            if not seen[key] then
                seen[key] = true
                cells[#cells + 1] = FruitSlots.CellPoint(c, rows[c + 1])
            end
        end
    end
    if tier ~= nil then
        local title = Ui.Find(FruitSlots.panel, "WinTier")
        title:GetComponent("TextLabel").Text = tier.title
        title:SetActive(true)
        print("win tier: " .. tier.name)
    end
    require("Logic/WinEffect").Play(cells, LuaHelper.GetTPManager():GetSprite(BUNDLE, "coin"), tier ~= nil and tier.sparks or nil)
end

-- The middle of a resting cell on the design screen (1280 x 720, origin bottom left), as the reel window lays it out.
function FruitSlots.CellPoint(column, row)
    return { x = 340 + 150 * column, y = 536 - 140 * row }
end

-- The pays screen: what each symbol pays at the current bet, best symbol first.
function FruitSlots.OpenPays()
    local panel = FruitSlots.panel
    local bet = FruitSlots.bets[FruitSlots.betIndex]
    Ui.SetText(panel, "Paytable/Box/Heading", "Pays at bet " .. Ui.Thousands(bet) .. " (5 lines)")
    local rows = Ui.Find(panel, "Paytable/Box/Rows")
    for i = rows.Transform.ChildCount - 1, 0, -1 do
        SceneObject.Destroy(rows.Transform:GetChild(i).SceneObject)
    end
    for symbol = #FruitSlots.symbolNames, 0, -1 do
        FruitSlots.PayRow(rows, symbol, #FruitSlots.symbolNames - symbol, bet / 5)
    end
    Ui.Find(panel, "Paytable"):SetActive(true)
    print("pays ready")
end

function FruitSlots.PayRow(parent, symbol, place, lineBet)
    local row = SceneObject(FruitSlots.symbolNames[symbol])
    row.Transform:SetParent(parent.Transform, false)
    local rect = ReflectionHelper.AddComponent(row, "UiRect")
    rect.AnchorMin = Vector2(0, 1)
    rect.AnchorMax = Vector2(1, 1)
    rect.Pivot = Vector2(0.5, 1)
    rect.SizeDelta = Vector2(0, PAY_ROW_HEIGHT)
    rect.AnchoredPosition = Vector2(0, -place * PAY_ROW_HEIGHT)

    local icon = SceneObject("Icon")
    icon.Transform:SetParent(row.Transform, false)
    local iconRect = ReflectionHelper.AddComponent(icon, "UiRect")
    iconRect.AnchorMin = Vector2(0, 0.5)
    iconRect.AnchorMax = Vector2(0, 0.5)
    iconRect.SizeDelta = Vector2(PAY_ROW_HEIGHT - 6, PAY_ROW_HEIGHT - 6)
    iconRect.AnchoredPosition = Vector2(40, 0)
    ReflectionHelper.AddComponent(icon, "Image").Sprite = FruitSlots.sprites[symbol]

    local pays = FruitSlots.pays[symbol]
    local label = SceneObject("Pays")
    label.Transform:SetParent(row.Transform, false)
    local labelRect = ReflectionHelper.AddComponent(label, "UiRect")
    labelRect:Stretch()
    labelRect.SizeDelta = Vector2(-100, 0)
    labelRect.AnchoredPosition = Vector2(50, 0)
    local text = ReflectionHelper.AddComponent(label, "TextLabel")
    text.FontSize = 26
    text.Text = string.format("3 pay %s    4 pay %s    5 pay %s", Ui.Thousands(pays[1] * lineBet),
        Ui.Thousands(pays[2] * lineBet), Ui.Thousands(pays[3] * lineBet))
end

function FruitSlots.ClosePays()
    Ui.Find(FruitSlots.panel, "Paytable"):SetActive(false)
end

function FruitSlots.Back()
    if FruitSlots.spinning then
        return
    end
    FruitSlots.counting = nil
    FruitSlots.auto = false
    FruitSlots.paylineLayer = nil
    SceneObject.Destroy(FruitSlots.panel)
    FruitSlots.panel = nil
    FruitSlots.roll = nil
    Hall.Show()
end
