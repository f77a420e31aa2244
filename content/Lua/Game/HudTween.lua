-- How the in-world panels come and go: a dialog grows and fades in, shrinks and fades out before it
-- is recycled; a panel on the screen's edge only fades.
require "UI/UIHelp"

HudTween = {}

local EASE_OUT_BACK, EASE_IN_QUAD = 27, 0
local fading = setmetatable({}, { __mode = "k" })

local function Fade(panel, from, to, duration)
  local ui = UIUtil.GetComponent(panel, "UIPanel")
  if fading[panel] then LuaTween.DOKillTween(fading[panel], false) end
  ui.alpha = from
  local t = LuaTween.DOFloat(function(a) ui.alpha = a end, from, to, duration)
  fading[panel] = t
  return t
end

-- Grows the part at `path` ("content" when nil) from a little smaller while the panel fades in;
-- without a path the panel only fades in.
function HudTween.In(panel, path)
  if path ~= false then
    local content = UIUtil.GetChildByName(panel, path or "content")
    if content then
      content.localScale = Vector3.New(0.86, 0.86, 1)
      LuaTween.DOScale(content, 1, 0.24):SetEase(EASE_OUT_BACK)
    end
  end
  Fade(panel, 0, 1, 0.2)
end

-- Fades the panel out (shrinking its content), recycles it and then calls `done`.
function HudTween.Out(panel, path, done)
  if path ~= false then
    local content = UIUtil.GetChildByName(panel, path or "content")
    if content then LuaTween.DOScale(content, 0.86, 0.16):SetEase(EASE_IN_QUAD) end
  end
  LuaTween.OnComplete(Fade(panel, 1, 0, 0.16), function()
    fading[panel] = nil
    UIUtil.RecycleUI(panel)
    if done then done() end
  end)
end

-- Clears the panel's fade; for panels recycled without fading out.
function HudTween.Stop(panel)
  if fading[panel] then LuaTween.DOKillTween(fading[panel], false) end
  fading[panel] = nil
end
