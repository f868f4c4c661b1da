-- The mailbox: the player's messages in a data grid. Tapping a message selects and opens it in the reader; Collect
-- asks the game server for the coins the message holds (the server decides what it is worth, once per player);
-- Delete asks first, then removes the open message and the list stays where it was.
Mailbox = Mailbox or {}

-- The messages list: one line "number|from|subject|date|body" per message, newest first.
function Mailbox.ReadContent()
    local text = LuaHelper.GetResManager():LoadPrefab("mailbox", { "messages" }, nil)[0].Text
    local messages = {}
    for number, from, subject, date, body in text:gmatch("(%d+)|([^|\n]*)|([^|\n]*)|([^|\n]*)|([^\n]*)\n") do
        local coins = tonumber(body:match("(%d+) coins"))
        messages[#messages + 1] = { number = tonumber(number), from = from, subject = subject, date = date, body = body, read = false, coins = coins }
    end
    return messages
end

function Mailbox.Open()
    Hall.panel:SetActive(false)
    LuaHelper.GetPanelManager():CreatePanel("Mailbox", Mailbox.OnCreated)
end

function Mailbox.OnCreated(panel)
    Mailbox.panel = panel
    Mailbox.watched = {}
    -- Reading and deleting last for the session: the mailbox opens as the player left it.
    Mailbox.messages = Mailbox.messages or Mailbox.ReadContent()
    local behaviour = Ui.Behaviour(panel)
    behaviour:AddClick(Ui.Find(panel, "BackButton"), Mailbox.Close)
    behaviour:AddClick(Ui.Find(panel, "Reader/DeleteButton"), Mailbox.AskDelete)
    behaviour:AddClick(Ui.Find(panel, "Reader/CollectButton"), Mailbox.Collect)
    behaviour:AddClick(Ui.Find(panel, "Confirm/Box/YesButton"), Mailbox.ConfirmDelete)
    behaviour:AddClick(Ui.Find(panel, "Confirm/Box/NoButton"), Mailbox.CloseConfirm)
    if not Mailbox.listening then
        Mailbox.listening = true
        Network.Listen(Network.Ids.MailCollectResult, function(buffer) Mailbox.OnCollected(buffer) end)
    end

    local grid = Ui.Find(panel, "Inbox"):GetComponent("DataGrid")
    Mailbox.grid = grid
    grid:AddOnItemSelectedFunc(Mailbox.OnSelected)
    grid.MaxLength = #Mailbox.messages
    Mailbox.RefreshItems()
    -- The grid starts with its first message selected; the reader opens it.
    if #Mailbox.messages > 0 then
        Mailbox.OnSelected(grid:SelectedData())
    else
        Mailbox.ShowReader(nil)
    end
    print(string.format("mailbox ready: %d messages", #Mailbox.messages))
end

-- Every live item shows its message, and hears when it is given another one.
function Mailbox.RefreshItems()
    local items = Mailbox.grid:getItemRenders()
    for i = 0, items.Length - 1 do
        local item = items[i]
        local id = item.gameObj.InstanceId
        if not Mailbox.watched[id] then
            Mailbox.watched[id] = true
            item:AddItemSetDataFunc(function(index) Mailbox.FillItem(item, index) end)
        end
        Mailbox.FillItem(item, item.m_renderData)
    end
end

function Mailbox.FillItem(item, index)
    local message = Mailbox.messages[index + 1]
    if message == nil then
        return
    end
    local obj = item.gameObj
    Ui.SetText(obj, "From", message.from)
    Ui.SetText(obj, "Subject", message.subject)
    Ui.SetText(obj, "Date", message.date)
    Ui.Find(obj, "Unread"):SetActive(not message.read)
end

function Mailbox.OnSelected(index)
    local message = Mailbox.messages[index + 1]
    if message == nil then
        return
    end
    message.read = true
    Mailbox.ShowReader(message)
    Mailbox.RefreshItems()
    print("mailbox opened " .. message.number)
end

function Mailbox.ShowReader(message)
    local panel = Mailbox.panel
    local count = #Mailbox.messages
    Ui.SetText(panel, "Count", count == 1 and "1 message" or (count .. " messages"))
    Ui.Find(panel, "Reader/DeleteButton"):SetActive(message ~= nil)
    Ui.Find(panel, "Reader/CollectButton"):SetActive(message ~= nil and message.coins ~= nil)
    if message ~= nil and message.coins ~= nil then
        Mailbox.ShowCollect(message)
    end
    if message == nil then
        Ui.SetText(panel, "Reader/Subject", count == 0 and "No messages" or "Select a message")
        Ui.SetText(panel, "Reader/From", "")
        Ui.SetText(panel, "Reader/Body", "")
        return
    end
    Ui.SetText(panel, "Reader/Subject", message.subject)
    Ui.SetText(panel, "Reader/From", message.from .. " - " .. message.date)
    Ui.SetText(panel, "Reader/Body", message.body)
end

function Mailbox.OpenMessage()
    return Mailbox.messages[Mailbox.grid:SelectedData() + 1]
end

function Mailbox.ShowCollect(message, text)
    local coins = Ui.Thousands(message.coins)
    Ui.SetText(Mailbox.panel, "Reader/CollectButton/Label", text or (message.collected and ("Collected " .. coins) or ("Collect " .. coins)))
end

-- The coins reach the balance only through the game server, which credits each message once.
function Mailbox.Collect()
    local message = Mailbox.OpenMessage()
    if message == nil or message.coins == nil or message.collected or message.collecting then
        return
    end
    if Network.player == nil then
        Mailbox.ShowCollect(message, "Offline - try later")
        print("mailbox: collecting " .. message.number .. " needs the game server")
        return
    end
    message.collecting = true
    Mailbox.ShowCollect(message, "Collecting...")
    Network.Send(Network.Ids.MailCollect, function(body) body:WriteInt(message.number) end)
end

-- Int ok, Int message number, Long coins credited now, Long balance; the balance itself follows as a balance change.
function Mailbox.OnCollected(buffer)
    local ok, number, coins, balance = buffer:ReadInt(), buffer:ReadInt(), buffer:ReadLong(), buffer:ReadLong()
    for _, message in ipairs(Mailbox.messages or {}) do
        if message.number == number then
            message.collecting = false
            message.collected = ok == 1
            if Mailbox.panel ~= nil and Mailbox.OpenMessage() == message then
                Mailbox.ShowCollect(message, ok ~= 1 and "Not available" or nil)
            end
        end
    end
    print(string.format("mailbox collected %d: %s, %d coins, balance %d", number, ok == 1 and "ok" or "refused", coins, balance))
end

function Mailbox.AskDelete()
    local message = Mailbox.OpenMessage()
    if message == nil then
        return
    end
    local unclaimed = message.coins ~= nil and not message.collected
    Ui.SetText(Mailbox.panel, "Confirm/Box/Question",
        unclaimed and "Delete this message? Its coins have not been collected." or "Delete this message?")
    Ui.Find(Mailbox.panel, "Confirm"):SetActive(true)
    print("mailbox asks to delete " .. message.number)
end

function Mailbox.CloseConfirm()
    Ui.Find(Mailbox.panel, "Confirm"):SetActive(false)
end

function Mailbox.ConfirmDelete()
    Mailbox.CloseConfirm()
    Mailbox.DeleteOpen()
end

-- Deleting keeps the scroll position: the messages below move up into the gap, and the one that takes the deleted
-- one's place is opened.
function Mailbox.DeleteOpen()
    local grid = Mailbox.grid
    local index = grid:SelectedData()
    local deleted = table.remove(Mailbox.messages, index + 1)
    if deleted == nil then
        return
    end
    local count = #Mailbox.messages
    grid.MaxLength = count
    print("mailbox deleted " .. deleted.number)
    if count == 0 then
        Mailbox.ShowReader(nil)
        return
    end
    index = math.min(index, count - 1)
    grid:SelectItem(index)
    grid:UpdateView()
end

function Mailbox.Close()
    SceneObject.Destroy(Mailbox.panel)
    Mailbox.panel = nil
    Mailbox.grid = nil
    Hall.Show()
end

return Mailbox
