-- The hall's device services: a shop of two products bought through the store and verified (by the game server while
-- the hall is logged in there, else here) before they are confirmed, guest and social log-in, a screenshot share, and
-- a daily-bonus notification while the game is away.
-- Every step prints one line for the developer, so a console run shows the flow; the player reads a plain sentence.
Services = Services or {}
GamePayHandle = GamePayHandle or {}

-- The game server's catalogue (20 000 and 150 000 coins), each with its shop button.
Services.products = {
    { id = "coins_small", button = "BuySmallButton" },
    { id = "coins_large", button = "BuyLargeButton" },
}

-- `log` goes to the console, `shown` to the player's status line.
local function status(log, shown)
    Ui.SetText(Services.panel, "Services/Status", shown)
    print(log)
end

local function productById(id)
    for _, product in ipairs(Services.products) do
        if product.id == id then
            return product
        end
    end
end

function Services.Install(panel)
    Services.panel = panel
    local behaviour = Ui.Behaviour(panel)
    local store = LuaHelper.GetIAPManager()
    for _, product in ipairs(Services.products) do
        store:LuaAddProduct(product.id, 0)
        behaviour:AddClick(Ui.Find(panel, "Services/Buttons/" .. product.button), function() Services.Buy(product) end)
    end
    store:LuaRefreshProduct()

    behaviour:AddClick(Ui.Find(panel, "Services/Buttons/GuestLoginButton"), Services.GuestLogin)
    behaviour:AddClick(Ui.Find(panel, "Services/Buttons/SocialLoginButton"), Services.SocialLogin)

    local shareButton = Ui.Find(panel, "Services/Buttons/ShareButton")
    Services.share = shareButton:GetComponent("FacebookShareButton")
    Services.share.OnShareCallback = Services.OnShared
    behaviour:AddClick(shareButton, Services.Share)

    LuaHelper.GetNotificationMessage():AddNotificationFunc(Services.ScheduleDailyBonus)
    Network.Listen(Network.Ids.PurchaseResult, Services.OnPurchaseResult)
end

-- The shop ------------------------------------------------------------------------------------------------------

function Services.Buy(product)
    status("shop: buying " .. product.id, "Opening the store...")
    local player = Network.player ~= nil and Network.player.id or "guest"
    LuaHelper.GetIAPManager():LuaPurchaseButtonClick(product.id, player, "order-" .. os.time())
end

-- The store completed a purchase (a product), or reports a duplicate (an id and a receipt). It stays pending at the
-- store until it is verified and confirmed; a purchase that does not verify is never confirmed.
function GamePayHandle.PaymentVerification(product, receipt)
    local id = type(product) == "string" and product or product.DefinitionId
    receipt = receipt or product.Receipt
    if Network.player ~= nil then
        status("shop: the server verifies " .. id, "Checking your purchase...")
        Network.Send(Network.Ids.PurchaseVerification, function(body)
            body:WriteString(id)
            body:WriteString(receipt)
        end)
        return
    end

    local transaction = type(product) ~= "string" and product.TransactionId or nil
    if Services.Verify(id, receipt, transaction) then
        Services.Confirm(id, "checked here, offline")
    else
        Services.Refused(id)
    end
end

-- The server's verdict; on ok its balance follows as a balance change.
function Services.OnPurchaseResult(buffer)
    local ok, id, balance = buffer:ReadInt(), buffer:ReadString(), buffer:ReadLong()
    if ok == 1 then
        Services.Confirm(id, "balance " .. balance)
    else
        Services.Refused(id)
    end
end

function Services.Confirm(id, how)
    LuaHelper.GetIAPManager():LuaConfirmPendingPurchase(id)
    status("shop: verified and confirmed " .. id .. ", " .. how, "Thank you! Your coins have arrived.")
end

function Services.Refused(id)
    status("shop: the receipt of " .. id .. " did not verify; the purchase stays unconfirmed",
        "The purchase could not be confirmed. You have not been charged.")
end

-- Offline the receipt is checked as far as a client can: "orderId|productId|signature" for this purchase's own order
-- and product (the signature only the server can check).
function Services.Verify(id, receipt, transaction)
    if productById(id) == nil or receipt == nil then
        return false
    end
    local order, product, signature = string.match(receipt, "^([^|]+)|([^|]+)|(%x+)$")
    return product == id and signature ~= nil and (transaction == nil or order == transaction)
end

function GamePayHandle.OnPurchaseFailed(id, reason)
    if reason == 4 then
        status("shop: purchase of " .. id .. " cancelled", "Purchase cancelled.")
    else
        status("shop: purchase of " .. id .. " failed (" .. reason .. ")", "The purchase did not go through. Please try again.")
    end
end

-- The channel SDK's own payment result, which it may send at any time.
function GamePayHandle.PayThirdResult(result)
    status("shop: the channel reports a payment " .. tostring(result))
end

-- Held for approval (a parent, a bank): the store completes or declines it later, in this run or a later one.
function GamePayHandle.OnDeferred(id, receipt)
    status("shop: purchase of " .. id .. " awaits approval")
end

function GamePayHandle.OnPurchasing(id)
    status("shop: another purchase is still running", "Another purchase is still in progress.")
end

function GamePayHandle.OnPurchasingInitializedFail()
    status("shop: the store is not ready yet", "The store is not ready yet. Please try again in a moment.")
end

function GamePayHandle.OnPurchasingFail(id)
    status("shop: the store does not sell " .. id, "This item is not available right now.")
end

function GamePayHandle.OnInitializeFailed(reason)
    status("shop: the store could not start (" .. reason .. ")", "The store is not available right now.")
end

-- Log-in ----------------------------------------------------------------------------------------------------------

-- The guest log-in of the channel SDK (the game server's guest log-in happens when the hall connects).
function Services.GuestLogin()
    status("login: guest log-in asked", "Signing in as a guest...")
    YsdkCallback.LoginThird()
end

function GamePayHandle.ThirdLoginCallFun(result)
    status("login: guest log-in answered " .. tostring(result), "Signed in as a guest.")
end

function Services.SocialLogin()
    local social = LuaHelper.GetFacebookManger()
    social.OnSignInResult = Services.OnSocialSignIn
    status("login: social log-in asked", "Signing in...")
    social:SignIn()
end

function Services.OnSocialSignIn(state, raw, userId, token, cancelled)
    if state == "ok" then
        status("login: social log-in ok as " .. userId, "Signed in.")
    elseif cancelled then
        status("login: social log-in cancelled", "Sign-in cancelled.")
    else
        status("login: social log-in failed: " .. tostring(state), "Sign-in did not work. Please try again.")
    end
end

-- Share -----------------------------------------------------------------------------------------------------------

-- The share button hides itself for the picture and comes back with the share sheet's answer; in between, once the
-- picture is taken, "Sharing..." stands in its place so the player sees the share is on its way.
function Services.Share()
    if Services.sharing then
        return
    end
    Services.sharing = true
    status("share: taking a screenshot", "Sharing...")
    Services.share:_OnButtonClick()
    Looper.StartRoutine(function()
        Looper.WaitFrames(3)
        if Services.sharing then
            Ui.Find(Services.panel, "Services/Buttons/SharePending"):SetActive(true)
        end
    end)
end

function Services.OnShared(result)
    Services.sharing = false
    Ui.Find(Services.panel, "Services/Buttons/SharePending"):SetActive(false)
    Services.share.Transform.LocalScale = Vector3.One
    status("share: answered " .. tostring(result), "Shared. Thank you!")
end

-- Daily bonus -----------------------------------------------------------------------------------------------------

-- Called when the game leaves the foreground; the notifications are cancelled when it returns.
function Services.ScheduleDailyBonus()
    local hour = (os.date("*t").hour + 1) % 24
    LuaHelper.GetNotificationMessage():NotificationMessage("Your daily bonus is waiting in the hall!", hour, false)
    print("notification: daily bonus scheduled for " .. hour .. ":00")
end
