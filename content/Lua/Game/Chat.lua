-- The chat line (GUI/UI_Chat): a text field that sends with Enter or the send button, and the last
-- lines of the map as "name: text", own lines at once, joins and leaves in the system colour.
-- Folded it is the field and the last few lines, so it covers little of the world; Enter (or a
-- click in the field) opens it, and it folds again when the field lets go of the keyboard.
require "Game/HudPanel"

Chat = {
  maxLength = 200,
  history = 50,
  colors = { system = "ffd27a", name = "7fc8ff", own = "9fe08a" },
  -- The plain lines shown, oldest first (tests and the end-to-end run read them).
  lines = {},
  -- Own lines shown but not yet heard back from the server, oldest first.
  pending = {},
  -- Names of the players on the map by uid: a leave carries only the uid.
  names = {},
}

-- Heights of the background and the list, folded and open; both stand on the panel's lower edge.
local FOLDED = { bg = 148, list = 76, alpha = 0.45 }
local OPEN = { bg = 272, list = 196, alpha = 1 }
local LIST_FOOT = 62

local function Trim(s) return (s:gsub("^%s+", ""):gsub("%s+$", "")) end

-- Length as the server counts it: UTF-16 units (a character beyond the basic plane counts two).
function Chat.Length(text)
  local n = 0
  for _, c in utf8.codes(text) do n = n + (c > 0xFFFF and 2 or 1) end
  return n
end

-- Brackets typed by players must not turn into colour markup: a zero-width space after each one
-- keeps it from opening a tag, and survives the list's own re-layout.
local function Plain(s) return (s:gsub("%[", "[\u{200B}")) end

function Chat.Open()
  if Chat.panel then return Chat.panel end
  local panel = HudPanel.Make("UI_Chat", function() return Chat.panel end,
    function() Chat.panel, Chat.input, Chat.list = nil, nil, nil end)
  Chat.panel = panel
  Chat.input = UIHelp.Get(panel, "chat/InputChat", "UIInput")
  Chat.input.characterLimit = Chat.maxLength
  Chat.list = UIHelp.Get(panel, "chat/ChatList", "UITextList")
  Chat.list.paragraphHistory = Chat.history
  UIHelp.On(panel, "chat/InputChat", "OnSubmit", Chat.Submit)
  UIHelp.On(panel, "chat/BtnChatSend", "OnClick", Chat.Submit)
  UIHelp.On(panel, "chat/InputChat", "OnSelect", function(_, selected) Chat.Fold(not selected) end)
  Chat.Fold(true)
  HudPanel.In(panel, false)
  return panel
end

-- Folds the panel to the field and the last lines, or opens it to the whole list.
function Chat.Fold(folded)
  local panel = Chat.panel
  if not panel then return end
  Chat.folded = folded
  local size = folded and FOLDED or OPEN
  local bg = UIHelp.Get(panel, "chat/bg", "UISprite")
  bg.height = size.bg
  bg.alpha = size.alpha
  bg.transform.localPosition = Vector3.New(bg.transform.localPosition.x, size.bg / 2, 0)
  local label = UIHelp.Get(panel, "chat/ChatList", "UILabel")
  label.height = size.list
  label.transform.localPosition = Vector3.New(label.transform.localPosition.x, LIST_FOOT + size.list / 2, 0)
  -- The newest lines again, laid out for the new height.
  Chat.list.scrollValue = 0
end

function Chat.Close()
  local panel = Chat.panel
  if not panel then return end
  Chat.panel, Chat.input, Chat.list = nil, nil, nil
  Chat.lines, Chat.pending = {}, {}
  HudPanel.Drop(panel)
end

local function Add(plain, markup)
  local lines = Chat.lines
  lines[#lines + 1] = plain
  while #lines > Chat.history do table.remove(lines, 1) end
  if Chat.list then Chat.list:Add(markup) end
end

function Chat.System(key, ...)
  local text = UIHelp.Text(key, ...)
  Add(text, "[" .. Chat.colors.system .. "]" .. Plain(text) .. "[-]")
end

function Chat.Line(name, text, own)
  Add(name .. ": " .. text, "[" .. (own and Chat.colors.own or Chat.colors.name) .. "]" .. Plain(name) .. "[-]: " .. Plain(text))
end

-- Sends `text` (trimmed) and shows it; false when there was nothing to send or it was too long.
function Chat.Send(text)
  text = Trim(text or "")
  if text == "" then return false end
  if Chat.Length(text) > Chat.maxLength then
    Chat.System("hud_chat_too_long", Chat.maxLength)
    return false
  end
  GameNet.Chat(text)
  local pending = Chat.pending
  pending[#pending + 1] = text
  while #pending > Chat.history do table.remove(pending, 1) end
  Chat.Line(GameNet.character and GameNet.character.name or "", text, true)
  return true
end

-- The text field's Enter and the send button: what was typed goes out and the field empties.
function Chat.Submit()
  if not Chat.input then return end
  if Chat.Send(Chat.input.value) then Chat.input.value = "" end
end

-- A line the server relayed; the own one was shown when it was sent.
function Chat.Heard(uid, name, text)
  local own = GameNet.uid ~= nil and uid == GameNet.uid
  if own then
    for i, t in ipairs(Chat.pending) do
      if t == text then
        table.remove(Chat.pending, i)
        return
      end
    end
  end
  Chat.Line(name or "", text or "", own)
end

function Chat.Refused(cmd, msg)
  if cmd ~= GameNet.cmd.CHAT then return end
  table.remove(Chat.pending, 1)
  Chat.System("hud_chat_refused", tostring(msg))
end

function Chat.Players(others)
  Chat.names = {}
  for uid, p in pairs(others or {}) do Chat.names[uid] = p.name end
end

function Chat.Joined(player)
  if not player then return end
  Chat.names[player.uid] = player.name
  Chat.System("hud_chat_join", player.name)
end

function Chat.Left(uid)
  local name = Chat.names[uid]
  Chat.names[uid] = nil
  if name then Chat.System("hud_chat_leave", name) end
end
