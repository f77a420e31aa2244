-- A message with an OK button, for every screen: MessageBox.Show(textOrKey, onOk, ...). An OT key
-- shows its text in the current language, with the further arguments in its placeholders, and
-- follows a language switch; any other text shows as it stands. A message that comes while one is
-- open waits for it to be answered.
require "UI/UIHelp"
require "Game/HudPanel"

MessageBox = { queue = {} }

local function Text(m)
  if m.text ~= "" and OT.instance:ContainsOT(m.text) then return UIHelp.Text(m.text, table.unpack(m.args, 1, m.args.n)) end
  return m.text
end

function MessageBox.Show(textOrKey, onOk, ...)
  MessageBox.queue[#MessageBox.queue + 1] = { text = tostring(textOrKey or ""), args = table.pack(...), onOk = onOk }
  if not MessageBox.panel then MessageBox.Next() end
end

-- The text now shown, or nil.
function MessageBox.Shown()
  return MessageBox.current and Text(MessageBox.current)
end

function MessageBox.Next()
  local m = table.remove(MessageBox.queue, 1)
  if not m then return end
  local panel = HudPanel.Make("UI_MessageBox", function() return MessageBox.panel end,
    function() MessageBox.panel, MessageBox.current = nil, nil end, MessageBox.Refresh)
  MessageBox.panel, MessageBox.current = panel, m
  MessageBox.Refresh()
  UIHelp.On(panel, "content/BtnMessageOk", "OnClick", MessageBox.Ok)
  HudPanel.In(panel)
end

function MessageBox.Refresh()
  if not MessageBox.panel then return end
  UIHelp.Get(MessageBox.panel, "content/MessageText", "UILabel").text = Text(MessageBox.current)
end

-- Answers the open message: its callback runs, then the next message (if any) comes up.
function MessageBox.Ok()
  local panel, m = MessageBox.panel, MessageBox.current
  if not panel then return end
  MessageBox.panel, MessageBox.current = nil, nil
  HudPanel.Unwatch("UI_MessageBox")
  if m.onOk then m.onOk() end
  HudPanel.Out(panel, nil, function()
    if not MessageBox.panel then MessageBox.Next() end
  end)
end

-- Takes every message off the screen without calling their callbacks.
function MessageBox.Clear()
  MessageBox.queue = {}
  local panel = MessageBox.panel
  MessageBox.panel, MessageBox.current = nil, nil
  HudPanel.Unwatch("UI_MessageBox")
  if panel then HudPanel.Drop(panel) end
end
