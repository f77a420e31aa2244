-- The loading screen of a map change: the map's name, a hint and the scene loader's progress,
-- shown from the first frame of the change until the map is there. It follows a language switch.
require "UI/UIHelp"

MapLoading = { hints = 4 }

local function Show()
  local panel = MapLoading.panel
  if not panel then return end
  UIHelp.Get(panel, "mapName", "UILabel").text = UIHelp.Text("world_map_" .. MapLoading.map)
  UIHelp.Get(panel, "hint", "UILabel").text = UIHelp.Text("world_hint_" .. MapLoading.hint)
  UIHelp.Get(panel, "bar", "UISlider").value = MapLoading.progress
  UIHelp.Get(panel, "percent", "UILabel").text = UIHelp.Text("world_loading") .. " " .. math.floor(MapLoading.progress * 100 + 0.5) .. "%"
end

-- Opens the screen for the map named `mapName` (or shows that map on the one already open).
function MapLoading.Open(mapName)
  MapLoading.map, MapLoading.progress = mapName, 0
  if not MapLoading.panel then
    MapLoading.panel = UIUtil.GetUI("UI_MapLoading")
    if not MapLoading.panel then return end
    MapLoading.hint = math.random(MapLoading.hints)
    EventManager.AddListener(Bus, "settings.language", "maploading", Show)
  end
  Show()
end

-- The scene loader's progress, 0 to 1.
function MapLoading.Progress(value)
  MapLoading.progress = math.max(0, math.min(1, tonumber(value) or 0))
  Show()
end

function MapLoading.Close()
  if not MapLoading.panel then return end
  EventManager.RemoveListener(Bus, "settings.language", "maploading")
  UIUtil.RecycleUI(MapLoading.panel)
  MapLoading.panel = nil
end
