-- The sample screens: a menu that opens the settings screen, the item list, the dialog and the
-- labels with symbols. The OT texts of the first language are loaded when it starts.
require "UI/UIHelp"
require "UI/Settings"
require "UI/ItemList"
require "UI/Dialog"
require "UI/Symbols"

UISamples = {}

function UISamples.Start()
  HLocalize.Init(OT.instance)
  Settings.SetLanguage(Settings.language)
  local menu = UIUtil.GetUI("UI_SampleMenu")
  UISamples.menu = menu
  UIHelp.On(menu, "content/settings", "OnClick", Settings.Open)
  UIHelp.On(menu, "content/list", "OnClick", function() ItemList.Open(24) end)
  UIHelp.On(menu, "content/dialog", "OnClick", function() Dialog.Open() end)
  UIHelp.On(menu, "content/symbols", "OnClick", Symbols.Open)
  -- Texts put together by scripts follow the language too.
  local setLanguage = Settings.SetLanguage
  Settings.SetLanguage = function(id)
    setLanguage(id)
    Symbols.Refresh()
  end
  return menu
end
