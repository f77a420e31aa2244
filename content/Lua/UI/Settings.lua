-- The settings screen (GUI/UI_Settings): music and sound switches, a volume slider and the
-- language, which swaps the OT texts while the screen is open.
Settings = {}

-- The switches reach the sound through this table only, so the screen does not care how the
-- game keeps its sound settings.
SettingsAudio = {
  Get = function()
    local s = ORV.Asset.SoundManager.instance
    return s.isMusicOpen, s.isAudioOpen, s.musicVolume
  end,
  Music = function(on) ORV.Asset.SoundManager.instance.isMusicOpen = on end,
  Sound = function(on) ORV.Asset.SoundManager.instance.isAudioOpen = on end,
  Volume = function(v)
    local s = ORV.Asset.SoundManager.instance
    s.musicVolume = v
    s.soundVolume = v
  end,
  Click = function() ORV.Asset.SoundManager.instance:PlayAudio("click") end,
}

-- Language numbers as the profiles use them, with their OT files. The game speaks Vietnamese until
-- the player chooses another language, which is kept for the next start.
-- `code` is what the web server's notice board is asked in.
Settings.languages = { { id = 1, file = "OT", code = "zh" }, { id = 2, file = "OT_KOREAN", code = "ko" }, { id = 3, file = "OT_VIETNAM", code = "vi" } }
Settings.LANGUAGE_KEY = "language"
Settings.language = GamePrefs.GetInt(Settings.LANGUAGE_KEY, 3)
if not Settings.languages[Settings.language] then Settings.language = 3 end

function Settings.SetLanguage(id)
  local lang = Settings.languages[id]
  if not lang then return end
  Settings.language = id
  local ot = OT.instance
  ot:Clear()
  ot:LoadOT("CONFIG", lang.file)
  GamePrefs.SetInt(Settings.LANGUAGE_KEY, id)
  GamePrefs.Save()
  -- Every localized label shows its text again, laid out for the new language.
  HLocalize.SetLanguage(id)
  if Settings.panel then Settings.ShowVolume() Settings.ShowLanguage() end
  -- Texts that scripts put together hear the switch on the bus.
  if Bus then EventManager.Trigger(Bus, "settings.language", { id }) end
end

function Settings.ShowVolume()
  local slider = UIHelp.Get(Settings.panel, "content/volume", "UISlider")
  local value = UIHelp.Get(Settings.panel, "content/volumeValue", "UILabel")
  value.text = UIHelp.Text("settings_volume_value", math.floor(slider.value * 100 + 0.5))
end

-- The chosen language's button is framed, as on the login screen.
function Settings.ShowLanguage()
  for i = 1, #Settings.languages do
    local mark = UIUtil.GetChildByName(Settings.panel, "content/lang" .. i .. "/selected")
    if mark then mark.sceneObject:SetActive(i == Settings.language) end
  end
end

function Settings.Open()
  if Settings.panel then return Settings.panel end
  local panel = UIUtil.GetUI("UI_Settings")
  Settings.panel = panel
  local music, sound, volume = SettingsAudio.Get()
  UIHelp.Get(panel, "content/music", "UIToggle").value = music
  UIHelp.Get(panel, "content/sound", "UIToggle").value = sound
  UIHelp.Get(panel, "content/volume", "UISlider").value = volume
  Settings.ShowVolume()
  Settings.ShowLanguage()

  UIHelp.On(panel, "content/music", "OnClick", function(go)
    SettingsAudio.Music(UIUtil.GetComponent(go, "UIToggle").value)
  end)
  UIHelp.On(panel, "content/sound", "OnClick", function(go)
    SettingsAudio.Sound(UIUtil.GetComponent(go, "UIToggle").value)
    SettingsAudio.Click()
  end)
  local function VolumeChanged(go)
    SettingsAudio.Volume(UIUtil.GetComponent(go, "UISlider").value)
    Settings.ShowVolume()
  end
  UIHelp.On(panel, "content/volume", "OnPress", VolumeChanged)
  UIHelp.On(panel, "content/volume", "OnDrag", VolumeChanged)
  for i = 1, 3 do
    UIHelp.On(panel, "content/lang" .. i, "OnClick", function() Settings.SetLanguage(i) end)
  end
  UIHelp.On(panel, "content/close", "OnClick", Settings.Close)
  panel:RegisterDelegate("OnDestroy", function() Settings.panel = nil end)
  return panel
end

function Settings.Close()
  if not Settings.panel then return end
  local panel = Settings.panel
  Settings.panel = nil
  UIUtil.RecycleUI(panel)
end
