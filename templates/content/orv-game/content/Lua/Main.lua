-- Entry of MyGame: the framework runs Main(debugFlg) once the content is up to date.
local UIUtil = Core.Utilities.UIUtil

local screen

function Main(debugFlg)
  screen = UIUtil.GetUI("UI_Start")
  local title = UIUtil.GetChildByName(screen, "UILabel", "content/title")
  title.text = "MyGame"
  print("MyGame started, debug " .. tostring(debugFlg))
end

function DisposeGame()
  if screen then UIUtil.RecycleUI(screen) end
  screen = nil
end

function OnApplicationQuit()
  print("MyGame quits")
end
