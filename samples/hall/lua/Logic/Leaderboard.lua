-- The leaderboard: every player of the hall in a virtual list, each row with rank, name and score, the player's own
-- place highlighted. While the player is logged in to the game server the rows come from it a page at a time
-- (LeaderboardPage asks, LeaderboardResult answers); offline they come from the hall's content (the players list its
-- build ships).
Leaderboard = Leaderboard or {}

local SERVER_PAGE = 100 -- players one server page holds (the most the server gives)

local PAGE_ROWS = 9   -- rows one page of the board shows, the last one partly
local BUFFER_ROWS = 3 -- rows beyond a page, so a fast fling never shows an empty line
local ROW_GAP = 4

local OWN = Color.FromHex("#F0C850FF")
local EVEN = Color.FromHex("#262E6EFF")
local ODD = Color.FromHex("#1E2458FF")
local LIGHT_TEXT = Color.FromHex("#FFFFFFFF")
local DARK_TEXT = Color.FromHex("#2A1A40FF")

local function withThousands(n)
    local text = tostring(math.floor(n))
    local grouped = text:reverse():gsub("(%d%d%d)", "%1,"):reverse()
    return (grouped:gsub("^,", ""))
end

-- The players list: a first line "ownRank|N", then one line "rank|name|score" per player, best first.
function Leaderboard.ReadContent()
    local text = LuaHelper.GetResManager():LoadPrefab("leaderboard", { "players" }, nil)[0].Text
    local rows = {}
    local ownRank = tonumber(text:match("^ownRank|(%d+)"))
    for rank, name, score in text:gmatch("(%d+)|([^|\n]+)|(%d+)\n") do
        rows[#rows + 1] = { rank = tonumber(rank), name = name, score = tonumber(score) }
    end
    return rows, ownRank
end

function Leaderboard.Open()
    Hall.panel:SetActive(false)
    LuaHelper.GetPanelManager():CreatePanel("Leaderboard", Leaderboard.OnCreated)
end

function Leaderboard.OnCreated(panel)
    Leaderboard.panel = panel
    Leaderboard.cells = {}
    Leaderboard.list = nil
    local behaviour = Ui.Behaviour(panel)
    behaviour:AddClick(Ui.Find(panel, "BackButton"), Leaderboard.Close)
    behaviour:AddClick(Ui.Find(panel, "Own/FindButton"), Leaderboard.ShowOwn)
    if Network.player ~= nil then
        Leaderboard.source = "server"
        Leaderboard.player = Network.player
        Leaderboard.rows = {}
        Leaderboard.pending = {}
        if not Leaderboard.listening then
            Leaderboard.listening = true
            Network.Listen(Network.Ids.LeaderboardResult, function(buffer) Leaderboard.OnPage(buffer) end)
        end
        Looper.LateFrameEvent:Add(Leaderboard.RequestShown)
        -- The list is filled once the first page tells how many players there are.
        Leaderboard.RequestPage(0)
    else
        Leaderboard.source = "content"
        local rows, ownRank = Leaderboard.ReadContent()
        Leaderboard.rows = rows
        Leaderboard.player = { name = rows[ownRank].name, balance = rows[ownRank].score }
        Leaderboard.Show(#rows, ownRank)
    end
end

-- The server's players do not include the player: the board puts the player at the place the server gives
-- (`ownRank`) and the server's players from there on one place further down. Gives the server's index (from 0) of the
-- player at a board position (from 0), or nil where the player stands.
function Leaderboard.ServerIndex(position)
    local own = Leaderboard.ownRank
    if own > 0 and position >= own - 1 then
        return position > own - 1 and position - 1 or nil
    end
    return position
end

-- Fills the board for `total` places; `ownRank` is the player's place (0: not ranked).
function Leaderboard.Show(total, ownRank)
    local panel = Leaderboard.panel
    Leaderboard.total = total
    Leaderboard.ownRank = ownRank
    local ranks = {}
    for rank = 1, total do
        ranks[rank] = rank
    end

    VirtualList.SetDirection(1)
    VirtualList.m_Cell = Ui.Find(panel, "Board/Row"):GetComponent("UiRect")
    VirtualList.m_Page = Vector2(PAGE_ROWS, 1)
    VirtualList.topPadding = 0
    VirtualList.cellGapX = 0
    VirtualList.cellGapY = ROW_GAP
    local list = AddScript.AddVirtualListScript(Ui.Find(panel, "Board/Content"))
    list.m_BufferNo = BUFFER_ROWS
    list.onInit = Leaderboard.Fill
    Leaderboard.list = list
    list:Data(ranks)

    local ranked = ownRank > 0
    Ui.SetText(panel, "Own/Rank", ranked and ("#" .. ownRank) or "-")
    Ui.SetText(panel, "Own/Name", Leaderboard.player.name)
    Ui.SetText(panel, "Own/Score", withThousands(Leaderboard.player.balance))
    Ui.Find(panel, "Own/FindButton"):SetActive(ranked)
    print(string.format("leaderboard ready: %d players, own rank %d, from the %s", total, ownRank, Leaderboard.source))
end

-- After the list has bound its rows for this frame (a jump binds every line on the way), asks for the pages of the
-- rows it shows now, the one nearest the middle of the view first.
function Leaderboard.RequestShown()
    if not Leaderboard.waiting or Leaderboard.list == nil then
        return
    end
    Leaderboard.waiting = false
    local shown, first, last = {}, nil, nil
    local items = Leaderboard.list.m_InstantiateItems
    for i = 0, items.Count - 1 do
        local obj = items[i].SceneObject
        local at = obj.ActiveSelf and Leaderboard.ServerIndex(obj:GetComponent("ListItem").itemIndex)
        if at then
            first, last = math.min(first or at, at), math.max(last or at, at)
            if Leaderboard.rows[at + 1] == nil then
                shown[#shown + 1] = at
            end
        end
    end
    local middle = first and (first + last) / 2
    table.sort(shown, function(a, b) return math.abs(a - middle) < math.abs(b - middle) end)
    for _, at in ipairs(shown) do
        Leaderboard.RequestPage(at)
    end
end

-- Asks the server for the page holding `offset` (from 0), unless it is here or on its way.
function Leaderboard.RequestPage(offset)
    offset = offset - offset % SERVER_PAGE
    if Leaderboard.pending[offset] or Leaderboard.rows[offset + 1] ~= nil then
        return
    end
    Leaderboard.pending[offset] = true
    print("leaderboard: asking for the players from " .. offset)
    Network.Send(Network.Ids.LeaderboardPage, function(body)
        body:WriteInt(offset)
        body:WriteInt(SERVER_PAGE)
    end)
end

-- A page from the server: Int total, Int ownRank, Int offset, Int n, then n times Int rank, String name, Long score.
function Leaderboard.OnPage(buffer)
    if Leaderboard.panel == nil or Leaderboard.source ~= "server" then
        return
    end
    local total = buffer:ReadInt()
    local ownRank = buffer:ReadInt()
    local offset = buffer:ReadInt()
    local n = buffer:ReadInt()
    for i = 1, n do
        local rank = buffer:ReadInt()
        local name = buffer:ReadString()
        local score = buffer:ReadLong()
        Leaderboard.rows[offset + i] = { rank = rank, name = name, score = score }
    end
    Leaderboard.pending[offset] = nil
    if Leaderboard.list == nil then
        Leaderboard.Show(ownRank > 0 and total + 1 or total, ownRank)
        return
    end
    -- Rows bound while their page was on its way show it now.
    local items = Leaderboard.list.m_InstantiateItems
    for i = 0, items.Count - 1 do
        local obj = items[i].SceneObject
        local item = obj:GetComponent("ListItem")
        local at = obj.ActiveSelf and Leaderboard.ServerIndex(item.itemIndex)
        if at and at >= offset and at < offset + n then
            Leaderboard.Fill(item, item.itemIndex)
        end
    end
end

-- The labels of a row object, found once per object: rows are reused thousands of times while scrolling.
local function cellOf(obj)
    local id = obj.InstanceId
    local cell = Leaderboard.cells[id]
    if cell == nil then
        cell = {
            image = obj:GetComponent("Image"),
            rank = Ui.Find(obj, "Rank"):GetComponent("TextLabel"),
            name = Ui.Find(obj, "Name"):GetComponent("TextLabel"),
            score = Ui.Find(obj, "Score"):GetComponent("TextLabel"),
        }
        Leaderboard.cells[id] = cell
    end
    return cell
end

-- The list binds a row object to a data index (from 0); a row the server has not sent yet shows its rank and waits.
function Leaderboard.Fill(item, index)
    local cell = cellOf(item.itemObject)
    local own = index + 1 == Leaderboard.ownRank
    local row = Leaderboard.rows[index + 1]
    if Leaderboard.source == "server" then
        local at = Leaderboard.ServerIndex(index)
        row = at == nil and Leaderboard.player or Leaderboard.rows[at + 1]
        Leaderboard.waiting = Leaderboard.waiting or row == nil
    end
    cell.rank.Text = "#" .. (index + 1)
    if row == nil then
        cell.name.Text = "..."
        cell.score.Text = ""
    else
        cell.name.Text = row.name
        cell.score.Text = withThousands(row.score or row.balance)
    end
    cell.image.Color = own and OWN or (index % 2 == 0 and EVEN or ODD)
    local textColour = own and DARK_TEXT or LIGHT_TEXT
    cell.rank.Color = textColour
    cell.name.Color = textColour
    cell.score.Color = textColour
end

function Leaderboard.ShowOwn()
    Leaderboard.list:SetIndexToBottom(Leaderboard.ownRank - 1)
end

function Leaderboard.Close()
    if Leaderboard.source == "server" then
        Looper.LateFrameEvent:Remove(Leaderboard.RequestShown)
    end
    SceneObject.Destroy(Leaderboard.panel)
    Leaderboard.panel = nil
    Leaderboard.list = nil
    VirtualList.m_Cell = nil
    Hall.Show()
end

return Leaderboard
