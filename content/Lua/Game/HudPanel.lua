-- What the in-world panels share: how they come and go (a dialog grows and fades in, shrinks and
-- fades out before it is recycled; a panel on the screen's edge only fades), and the hooks of an
-- open panel (its end, and the language switch for texts put together by scripts).
require "UI/UIHelp"

HudPanel = {}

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

-- Makes the panel from template `name`: `gone()` runs when it is destroyed while still the one in
-- use (`current()` tells), and `relabel()` on every language switch until HudPanel.Unwatch(name).
function HudPanel.Make(name, current, gone, relabel)
  local panel = UIUtil.GetUI(name)
  panel:RegisterDelegate("OnDestroy", function() if current() == panel then gone() end end)
  if relabel then
    EventManager.RemoveListener(Bus, "settings.language", name)
    EventManager.AddListener(Bus, "settings.language", name, relabel)
  end
  return panel
end

function HudPanel.Unwatch(name)
  EventManager.RemoveListener(Bus, "settings.language", name)
end

-- Grows the part at `path` ("content" when nil) from a little smaller while the panel fades in;
-- with `path` false the panel only fades in.
function HudPanel.In(panel, path)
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
function HudPanel.Out(panel, path, done)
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

-- Recycles the panel at once, without fading out.
function HudPanel.Drop(panel)
  if fading[panel] then LuaTween.DOKillTween(fading[panel], false) end
  fading[panel] = nil
  UIUtil.RecycleUI(panel)
end

-- Panels of an earlier script machine (a restart keeps the scene) go before new ones are made.
function HudPanel.Sweep(names)
  for _, name in ipairs(names) do
    local go = Orv.SceneObject.Find(name)
    if go then Orv.SceneObject.Destroy(go) end
  end
end
