-- The sample's visual effects: a guide that points at the settings button on the first start, the
-- hero's portrait in a panel while in the town, and the frame-rate readout when the game runs with
-- the debug switch (--debug). The fade between maps is in WorldDemo; the blurred background comes
-- with the settings screen; screens open the shadow quality panel from the template "UI_Quality".
EffectsDemo = {}

local GUIDE_DONE = "guide_settings_done"

function EffectsDemo.Start(debug)
  if debug then EffectsDemo.fps = UIUtil.GetUIGameObject("UI_FrameRate") end
  EffectsDemo.Guide()
end

-- First start only: everything but the settings button is shaded until the button is pressed.
function EffectsDemo.Guide()
  if GamePrefs.GetInt(GUIDE_DONE, 0) == 1 then return end
  local menu = UISamples.menu
  local button = menu and UIHelp.Get(menu, "content/settings", "UISprite")
  if not button then return end
  GuideMaskEffect.ApplyGuideMaskEffect(button, false, 10)
  -- However the settings screen opens, the guide is over; the button calls the wrapped opener too.
  local open = Settings.Open
  Settings.Open = function(...)
    EffectsDemo.GuideDone()
    return open(...)
  end
  UIHelp.Off(menu, "content/settings", "OnClick")
  UIHelp.On(menu, "content/settings", "OnClick", function(go) Settings.Open(go) end)
end

function EffectsDemo.GuideDone()
  if GamePrefs.GetInt(GUIDE_DONE, 0) == 1 then return end
  GuideMaskEffect.StopGuideMaskEffect()
  GamePrefs.SetInt(GUIDE_DONE, 1)
  GamePrefs.Save()
end

-- The hero in its second outfit on the portrait's own stage: the view's stage camera comes when
-- the view starts.
function EffectsDemo.Portrait()
  local panel = UIUtil.GetUI("UI_HeroPortrait")
  if not panel then return end
  EffectsDemo.portrait = panel
  local view = UIUtil.GetComponent(UIUtil.GetChildByName(panel, "content/view"), "HeroAnimationCamera")
  Engine.instance:DoAfter(1, function()
    local camera = view and view.heroCamera
    if not camera then return end
    local hero = EffectsDemo.Hero()
    if not hero then print("portrait: no hero model") return end
    ORV.Utils.GameUtility.AddChildToTarget(camera.transform, hero.transform)
    EffectsDemo.hero = hero
  end)
end

function EffectsDemo.Hero()
  local hero, avatar = HeroDemo.Make(1)
  if hero then avatar:PlayAnimation("stand") end
  return hero
end

function EffectsDemo.ClosePortrait()
  if EffectsDemo.portrait then UIUtil.RecycleUI(EffectsDemo.portrait) end
  EffectsDemo.portrait, EffectsDemo.hero = nil, nil
end

function EffectsDemo.Stop()
  EffectsDemo.ClosePortrait()
  if EffectsDemo.fps then Orv.SceneObject.Destroy(EffectsDemo.fps) end
  EffectsDemo.fps = nil
  GuideMaskEffect.StopGuideMaskEffect()
end
