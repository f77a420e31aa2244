-- The lost connection (GUI/UI_MessageReconnect): while in the world, a lost connection opens a
-- dialog that signs in again through GameNet.Reconnect() every `interval` seconds, at most
-- `maxTries` times, then offers to retry or to log out. When the server answers ("net.back"),
-- the dialog goes and the world enters its map again; a refused sign-in goes back to the login.
require "UI/UIHelp"
require "Game/HudPanel"
require "Game/MessageBox"

Reconnect = { interval = 2, maxTries = 5, tries = 0 }

local DOT_PULSE = 0.9

-- In the world, or on the way into it (the login screens handle a loss before that).
function Reconnect.InWorld()
  if Hud and Hud.inWorld then return true end
  return GameFlow ~= nil and (GameFlow.state == "world" or GameFlow.state == "entering")
end

-- States: nil (closed), "waiting" (for the next try), "trying" (a try under way), "failed" (gave up).
function Reconnect.Lost(err)
  local state = Reconnect.state
  if state == nil then
    if not Reconnect.InWorld() then return end
    Reconnect.error = err
    Reconnect.Open()
  elseif state == "trying" then
    if Reconnect.tries >= Reconnect.maxTries then Reconnect.GiveUp() else Reconnect.Wait(Reconnect.interval) end
  end
end

function Reconnect.Open()
  local panel = HudPanel.Make("UI_MessageReconnect", function() return Reconnect.panel end,
    function() Reconnect.panel, Reconnect.state = nil, nil end, Reconnect.Refresh)
  Reconnect.panel = panel
  Reconnect.tries = 0
  UIHelp.On(panel, "content/BtnReconnectRetry", "OnClick", function() Reconnect.tries = 0 Reconnect.Wait(0) end)
  UIHelp.On(panel, "content/BtnReconnectLogout", "OnClick", Reconnect.Logout)
  HudPanel.In(panel)
  Reconnect.Wait(Reconnect.interval)
end

function Reconnect.Wait(seconds)
  Reconnect.state, Reconnect.left = "waiting", seconds
  Reconnect.Refresh()
end

function Reconnect.GiveUp()
  Reconnect.state = "failed"
  Reconnect.Refresh()
end

-- Called every frame with the frame's unscaled time.
function Reconnect.Update(_, udt)
  if Reconnect.state ~= "waiting" then
    if Reconnect.state then Reconnect.Pulse(udt) end
    return
  end
  Reconnect.Pulse(udt)
  Reconnect.left = Reconnect.left - (udt or 0)
  if Reconnect.left > 0 then return end
  Reconnect.tries = Reconnect.tries + 1
  Reconnect.state = "trying"
  Reconnect.Refresh()
  GameNet.Reconnect()
end

-- The dots light up one after another while it retries.
function Reconnect.Pulse(udt)
  local panel = Reconnect.panel
  if not panel then return end
  Reconnect.clock = ((Reconnect.clock or 0) + (udt or 0)) % DOT_PULSE
  local lit = Reconnect.state == "failed" and -1 or math.floor(Reconnect.clock / DOT_PULSE * 5)
  for i = 0, 4 do
    UIHelp.Get(panel, "content/dots/dot" .. i, "UISprite").alpha = i == lit and 1 or 0.3
  end
end

function Reconnect.Refresh()
  local panel = Reconnect.panel
  if not panel then return end
  local failed = Reconnect.state == "failed"
  local text = failed and UIHelp.Text("hud_lost_failed")
    or UIHelp.Text("hud_lost_text", math.max(1, Reconnect.tries + (Reconnect.state == "waiting" and 1 or 0)), Reconnect.maxTries)
  UIHelp.Get(panel, "content/ReconnectText", "UILabel").text = text
  local retry = UIUtil.GetChildByName(panel, "content/BtnReconnectRetry")
  local logout = UIUtil.GetChildByName(panel, "content/BtnReconnectLogout")
  retry.sceneObject:SetActive(failed)
  logout.localPosition = Vector3.New(failed and 112 or 0, -94, 0)
end

-- The server is back and the sign-in went through (or not).
function Reconnect.Back(err, character)
  if not Reconnect.state then return end
  Reconnect.Close()
  if err then
    if GameFlow then GameFlow.Logout() end
    MessageBox.Show("hud_signin_refused", nil, tostring(err))
    return
  end
  if Chat then Chat.System("hud_chat_back") end
  if GameWorld then GameWorld.Resume(character) end
end

function Reconnect.Logout()
  Reconnect.Close()
  if GameFlow then GameFlow.Logout() end
end

function Reconnect.Close()
  local panel = Reconnect.panel
  Reconnect.panel, Reconnect.state = nil, nil
  HudPanel.Unwatch("UI_MessageReconnect")
  if panel then HudPanel.Out(panel) end
end
