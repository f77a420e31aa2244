-- The in-world interface (GUI/UI_Hud): the character's name and map at the top left, settings,
-- account switch and logout at the top right, and the chat line; shown on "world.arrived" and
-- hidden on "world.left". Hud.Start() starts it: it hears the world's and the connection's
-- events and opens the NPC dialog, the message box and the reconnect dialog.
require "UI/UIHelp"
require "Game/HudPanel"
require "Game/MessageBox"
require "Game/Chat"
require "Game/NpcTalk"
require "Game/Reconnect"
require "Game/GameFlow"

Hud = {
  inWorld = false,
  -- OT keys of the maps' names, by the names and scene ids the world uses.
  maps = { town = "hud_map_town", field = "hud_map_field", ["1001"] = "hud_map_town", ["1002"] = "hud_map_field" },
}

local TAG = "hud"

function Hud.MapName(map)
  local key = Hud.maps[tostring(map)]
  return key and UIHelp.Text(key) or tostring(map or "")
end

function Hud.Show()
  if not Hud.panel then
    local panel = HudPanel.Make("UI_Hud", function() return Hud.panel end, function() Hud.panel = nil end)
    Hud.panel = panel
    UIHelp.On(panel, "menu/BtnSettings", "OnClick", function() if Settings then Settings.Open() end end)
    UIHelp.On(panel, "menu/BtnLogout", "OnClick", function() GameFlow.Logout() end)
    UIHelp.On(panel, "menu/BtnSwitch", "OnClick", function() GameFlow.SwitchAccount() end)
    HudPanel.In(panel, false)
  end
  Hud.Refresh()
  Chat.Open()
  return Hud.panel
end

function Hud.Hide()
  NpcTalk.Close(true)
  Chat.Close()
  local panel = Hud.panel
  Hud.panel = nil
  if panel then HudPanel.Drop(panel) end
end

function Hud.Refresh()
  local panel = Hud.panel
  if not panel then return end
  local character = GameNet and GameNet.character
  UIHelp.Get(panel, "player/HudName", "UILabel").text = character and character.name or ""
  UIHelp.Get(panel, "player/mapRow/HudMap", "UILabel").text = Hud.MapName(Hud.map or (GameWorld and GameWorld.map))
end

function Hud.Arrived(map)
  Hud.inWorld, Hud.map = true, map
  Hud.Show()
  Chat.System("hud_chat_welcome", Hud.MapName(map))
end

function Hud.Left()
  Hud.inWorld, Hud.map = false, nil
  Reconnect.Close()
  Hud.Hide()
end

local listeners = {
  { "world.arrived", function(map) Hud.Arrived(map) end },
  { "world.left", function() Hud.Left() end },
  { "world.npc", function(npcId) NpcTalk.Open(npcId) end },
  { "world.refused", function(msg) MessageBox.Show("hud_map_refused", nil, tostring(msg)) end },
  { "world.loadfailed", function(map) MessageBox.Show("hud_map_missing", nil, tostring(map)) end },
  { "net.chat", function(uid, name, text) Chat.Heard(uid, name, text) end },
  { "net.players", function(others) Chat.Players(others) end },
  { "net.join", function(player) Chat.Joined(player) end },
  { "net.leave", function(uid) Chat.Left(uid) end },
  { "net.refused", function(cmd, msg) Chat.Refused(cmd, msg) end },
  { "net.lost", function(err) Reconnect.Lost(err) end },
  { "net.back", function(err, character) Reconnect.Back(err, character) end },
  { "settings.language", function() Hud.Refresh() end },
}

-- Hears the events; safe to call again (a restarted script machine starts it anew).
function Hud.Start()
  Hud.Stop()
  HudPanel.Sweep({ "UI_Hud", "UI_Chat", "UI_NpcTalk", "UI_MessageBox", "UI_MessageReconnect" })
  for _, l in ipairs(listeners) do EventManager.AddListener(Bus, l[1], TAG, l[2]) end
  Looper.update:Add(Reconnect.Update)
end

function Hud.Stop()
  for _, l in ipairs(listeners) do EventManager.RemoveListener(Bus, l[1], TAG) end
  Looper.update:Remove(Reconnect.Update)
  Reconnect.Close()
  MessageBox.Clear()
  Hud.inWorld = false
  Hud.Hide()
end
