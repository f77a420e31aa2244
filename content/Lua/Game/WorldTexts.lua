-- Floating texts over the world (the scene's "HurtNumPanel" layer): chat lines over the speaker for
-- a few seconds, short notes over things. One chat bubble per speaker: a new line replaces the old.
WorldTexts = { bubbles = {} }

local CHAT_SECONDS = 5
local NOTE_SECONDS = 2.2

function WorldTexts.Float(go, text, colour)
  return WorldLabel.Float(go, text, colour or "#FFFFFF", 2.0, NOTE_SECONDS)
end

function WorldTexts.Chat(uid, name, text)
  local p = Players.Of(uid)
  if not (p and p.go) then return end
  -- The bubble before is taken away if it still shows: it may have gone already, with its time or
  -- with the speaker.
  local old = WorldTexts.bubbles[uid]
  if old then WorldLabel.Remove(old.label) end
  local n = utf8.len(text)
  if n and n > 60 then text = string.sub(text, 1, utf8.offset(text, 58) - 1) .. "..." end
  local bubble = WorldLabel.Float(p.go, text, "#FFFFFF", 2.7, CHAT_SECONDS)
  if bubble then
    bubble.rise = 6
    WorldTexts.bubbles[uid] = { label = bubble }
  end
end

function WorldTexts.Clear() WorldTexts.bubbles = {} end
