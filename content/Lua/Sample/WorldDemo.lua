-- The sample's world: connect to the game server, enter the town through the map-change handshake,
-- then travel to the field and back. The map camera follows each map's walk; the pinch, the mouse
-- wheel and a right-button drag turn and zoom it.
WorldDemo = {}

local maps = {
  town = { id = "1001", next = "field", stay = 20.0 },
  field = { id = "1002", next = "town", stay = 15.0 },
}

function WorldDemo.Start()
  local address = GamePrefs.GetString("devGameServer", "")
  local ip, port = string.match(address, "^([^:]+):(%d+)$")
  if not ip then
    print("world demo: no game server address, staying in the first scene")
    return
  end
  EventManager.AddListener(SocketClientLua, "event_connection_succeed", "world", function()
    ORV.Scene.SceneManager.GetIns():InitGameScene()
    WorldDemo.Go("town")
  end)
  WorldDemo.net = TcpGameClientForLua.New()
  WorldDemo.net:Connect(ip, tonumber(port))
end

-- The screen fades to black, the map changes behind it, and the new map fades in.
function WorldDemo.Go(map)
  HeroDemo.Stop()
  EffectsDemo.ClosePortrait()
  local m = maps[map]
  Core.ScreenEffect.instance:Fade(0, 1, 0.4, function()
    ORV.Scene.SceneManager.GetIns():GotoScene(m.id, 0, map,
      function() print("map change confirmed: " .. map) end,
      function() WorldDemo.Arrived(map) end,
      function(progress) WorldDemo.progress = progress end,
      0)
  end)
end

function WorldDemo.Arrived(map)
  local terrain = ORV.Scene.MapTerrain.GetInstance()
  terrain:InitObstacle()
  print("arrived in " .. ORV.Scene.SceneManager.GetIns().curMapSceneId)
  Core.ScreenEffect.instance:Fade(1, 0, 0.6)
  if map == "town" then
    HeroDemo.Start()
    EffectsDemo.Portrait()
  end
  Engine.instance:DoAfter(maps[map].stay, function() WorldDemo.Go(maps[map].next) end)
end

-- Called by the camera zoom after each step; the map camera reads the configuration itself.
function UpdateCameraConfig() end

function WorldDemo.Stop()
  EventManager.RemoveListener(SocketClientLua, "event_connection_succeed", "world")
  if WorldDemo.net then WorldDemo.net:Close() end
  WorldDemo.net = nil
end
