-- The leaderboard: every player of the hall in a virtual list, each row with rank, name and score, the player's own
-- row highlighted. The rows come from the hall's content (the players list its build ships).
Leaderboard = Leaderboard or {}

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
    local behaviour = Ui.Behaviour(panel)
    behaviour:AddClick(Ui.Find(panel, "BackButton"), Leaderboard.Close)
    behaviour:AddClick(Ui.Find(panel, "Own/FindButton"), Leaderboard.ShowOwn)
    Leaderboard.rows, Leaderboard.ownRank = Leaderboard.ReadContent()

    VirtualList.SetDirection(1)
    VirtualList.m_Cell = Ui.Find(panel, "Board/Row"):GetComponent("UiRect")
    VirtualList.m_Page = Vector2(PAGE_ROWS, 1)
    VirtualList.topPadding = 0
    VirtualList.cellGapX = 0
    VirtualList.cellGapY = ROW_GAP
    local list = AddScript.AddVirtualListScript(Ui.Find(panel, "Board/Content"))
    list.m_BufferNo = BUFFER_ROWS
    list.onInit = Leaderboard.Fill
    list:Data(Leaderboard.rows)
    Leaderboard.list = list

    local own = Leaderboard.rows[Leaderboard.ownRank]
    Ui.SetText(panel, "Own/Rank", "#" .. own.rank)
    Ui.SetText(panel, "Own/Name", own.name)
    Ui.SetText(panel, "Own/Score", withThousands(own.score))
    print(string.format("leaderboard ready: %d players, own rank %d", #Leaderboard.rows, Leaderboard.ownRank))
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

-- The list binds a row object to a data index (from 0).
function Leaderboard.Fill(item, index)
    local row = Leaderboard.rows[index + 1]
    local cell = cellOf(item.itemObject)
    local own = row.rank == Leaderboard.ownRank
    cell.rank.Text = "#" .. row.rank
    cell.name.Text = row.name
    cell.score.Text = withThousands(row.score)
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
    SceneObject.Destroy(Leaderboard.panel)
    Leaderboard.panel = nil
    Leaderboard.list = nil
    VirtualList.m_Cell = nil
    Hall.Show()
end

return Leaderboard
