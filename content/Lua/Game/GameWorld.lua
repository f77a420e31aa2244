-- The world of the sample game: entering a map through the map-change handshake (the loading screen
-- shows, the server confirms, the walk grid and the scene load, the screen fades in), the own hero
-- and the other players, clicking the ground to walk, the villager, the garden gate and its lever,
-- the portals between the town and the field, music per map. Runs the same with --headless.
--
-- Bus events fired: "world.arrived" (mapName), "world.left" (), "world.npc" (npcId) when the hero
-- reached an NPC the player clicked, "world.refused" (errMsg) when the server refuses a map change,
-- "world.lever" (isOpen), "world.loadfailed" (mapName, err) when a map's resources are gone from the
-- cache, and "world.unplayable" (mapName) when not even the way back loads (the world is left).
require "UI/UIHelp"
require "Game/GameNet"
require "Game/WorldMaps"
require "Game/Players"
require "Game/WalkPath"
require "Game/WorldTexts"
require "Game/Gate"
require "Game/Portal"
require "Game/Npc"
require "Game/MapLoading"

GameWorld = { map = nil, hero = nil, ready = false, time = 0 }
local W = GameWorld

local MAP_CHANGED = GameNet.cmd.MAP_CHANGED
local FADE_IN = 0.6

local function Trigger(name, ...) EventManager.Trigger(Bus, name, { ... }) end
local function Terrain() return ORV.Scene.MapTerrain.GetInstance() end

local function Fade(from, to, seconds, done)
  local fx = Core.ScreenEffect.instance
  if fx then fx:Fade(from, to, seconds, done) elseif done then done() end
end

-- The map camera follows `go` (or the map's own focus with none).
local function Follow(go)
  local cam = Scene.instance and Scene.instance.mainCamera
  local rig = cam and Core.Utilities.UIUtil.GetComponent(cam.sceneObject, "MapCamera")
  if rig then rig.target = go and go.transform or nil end
end

-- Listeners live while the world does: the others on the map, chat over heads, the refusal of a map change.
local function Listen()
  if W.listening then return end
  W.listening = true
  EventManager.AddListener(Bus, "net.players", "world", function(list) if W.ready then Players.Sync(list) end end)
  EventManager.AddListener(Bus, "net.join", "world", function(p) Players.Join(p) end)
  EventManager.AddListener(Bus, "net.leave", "world", function(uid) Players.Leave(uid) end)
  EventManager.AddListener(Bus, "net.move", "world", function(p) Players.Moved(p) end)
  EventManager.AddListener(Bus, "net.look", "world", function(p) Players.Looked(p) end)
  EventManager.AddListener(Bus, "net.chat", "world", function(uid, name, text) if W.ready then WorldTexts.Chat(uid, name, text) end end)
  -- The map's own labels follow a language switch at once.
  EventManager.AddListener(Bus, "settings.language", "world", function()
    Portal.Localize()
    Npc.Localize()
    Gate.Localize()
  end)
  -- The scene manager ignores a refused confirmation; the world hears it here and stays.
  -- A confirmation may name the place the server keeps for the hero, apart from the others arriving.
  SocketClientLua.handlers[MAP_CHANGED] = function(data)
    if data.errMsg then W.Refused(data.errMsg) return end
    W.arrival = tonumber(data.x) and tonumber(data.z) and { tsi = tostring(data.tsi), x = tonumber(data.x), z = tonumber(data.z) } or nil
  end
  Looper.update:Add(W.Update)
  local pointer = ORV.Scene.WorldPointer.instance
  if pointer then pointer.onPick = W.Picked end
end

local function Unlisten()
  if not W.listening then return end
  W.listening = false
  for _, e in ipairs({ "net.players", "net.join", "net.leave", "net.move", "net.look", "net.chat", "settings.language" }) do
    EventManager.RemoveListener(Bus, e, "world")
  end
  SocketClientLua.handlers[MAP_CHANGED] = nil
  Looper.update:Remove(W.Update)
  local pointer = ORV.Scene.WorldPointer.instance
  if pointer then pointer.onPick = nil end
end

-- Everything of the current map goes (before a map change and on leaving).
local function ClearMap()
  W.ready = false
  local pointer = ORV.Scene.WorldPointer.instance
  if pointer then pointer:ClearTargets() end
  Players.Clear()
  WorldTexts.Clear()
  WalkPath.Stop()
  Gate.Clear()
  Portal.Clear()
  Npc.Clear()
  if W.heroPlayer then Players.Remove(W.heroPlayer) end
  W.heroPlayer, W.hero = nil, nil
  Follow(nil)
end

-- Enters the map the character was last on (the town for a new one); done(err) once there.
function GameWorld.Enter(character, done)
  W.character = character
  -- The map-change confirmations are heard on the connection that exists now.
  ORV.Scene.SceneManager.GetIns():InitGameScene()
  Listen()
  local map = WorldMaps.Of(character and character.map)
  W.resumeAt = character and tonumber(character.x) and { x = tonumber(character.x), z = tonumber(character.z), map = map.name } or nil
  return W.Go(map.name, done)
end

-- After a reconnect the server knows nobody on a map: enter the current one again where the hero stands.
function GameWorld.Resume(character)
  W.character = character or W.character
  ORV.Scene.SceneManager.GetIns():InitGameScene()
  Listen()
  local map = WorldMaps.Of(W.map or (W.character and W.character.map))
  if W.hero then
    local p = W.hero.transform.position
    W.resumeAt = { x = p.x, z = p.z, map = map.name }
  end
  W.going = nil
  return W.Go(map.name)
end

-- Changes to `mapName` through the handshake; false while another change is under way. `back` marks
-- the way back after a map that did not load.
function GameWorld.Go(mapName, done, back)
  if W.going then
    if done then done("a map change is under way") end
    return false
  end
  local map = WorldMaps.Of(mapName)
  W.going = { map = map, done = done, from = W.map, back = back }
  if W.heroPlayer and W.heroPlayer.walker then W.heroPlayer.walker:Stop() end
  if W.ready then ORV.Asset.SoundManager.instance:PlayAudioByGameObject(W.hero, "fireball") end
  -- The loading screen covers the view from this frame on.
  MapLoading.Open(map.name)
  local going = W.going
  ORV.Scene.SceneManager.GetIns():GotoScene(map.id, 0, map.name,
    function() ClearMap() end,
    function() W.Arrived(going) end,
    function(progress)
      W.progress = progress
      if W.going == going then MapLoading.Progress(progress) end
    end,
    0)
  return true
end

function GameWorld.Refused(errMsg)
  local going = W.going
  W.going = nil
  print("world: map change refused: " .. tostring(errMsg))
  MapLoading.Close()
  Fade(1, 0, FADE_IN)
  Trigger("world.refused", errMsg)
  if going and going.done then going.done(errMsg) end
end

-- The walkable cell nearest (x, z) within a few steps, or nil.
function GameWorld.WalkableNear(x, z)
  local t = Terrain()
  for r = 0, 6 do
    local best, bx, bz
    for dx = -r, r do
      for dz = -r, r do
        if math.max(math.abs(dx), math.abs(dz)) == r then
          local px, pz = x + dx * 0.5, z + dz * 0.5
          local d = dx * dx + dz * dz
          if (not best or d < best) and t:IsWalkable(Vector3.New(px, 0, pz)) then best, bx, bz = d, px, pz end
        end
      end
    end
    if best then return bx, bz end
  end
  return nil
end

-- Where a hero without a saved place arrives: the place the server gave (kept clear of the others
-- arriving), else the map's "Spawn", else any walkable point.
function GameWorld.SpawnPoint(map)
  local a = map and W.arrival
  if map then W.arrival = nil end
  if a and a.tsi == map.id then
    local x, z = W.WalkableNear(a.x, a.z)
    if x then return x, z end
  end
  local x, z = WorldMaps.Spot("Spawn")
  if x then return x, z end
  return W.RandomPoint()
end

function GameWorld.Arrived(going)
  if W.going ~= going then
    -- The world was left while this change was under way: nothing of the map stays.
    if not W.listening then ORV.Scene.SceneManager.GetIns():LeaveScene() end
    return
  end
  local failed = ORV.Scene.SceneManager.GetIns().loadError
  if failed then return W.LoadFailed(going, failed) end
  local map = going.map
  Terrain():InitObstacle()
  W.map = map.name
  Gate.Setup(map)
  Npc.Setup(map)
  Portal.Setup(map)
  local x, z = W.SpawnPoint(map)
  local at = W.resumeAt
  W.resumeAt = nil
  if at and at.map == map.name and Terrain():IsWalkable(Vector3.New(at.x, 0, at.z)) then x, z = at.x, at.z end
  local c = W.character or { name = "?", role = "tgz_00", body = 0, head = 0, weapon = 0 }
  W.heroPlayer = Players.Make(c, x, z, true)
  W.hero = W.heroPlayer and W.heroPlayer.go
  if W.heroPlayer then
    WalkPath.Start(W.heroPlayer)
    -- Face into the map from the arrival point, not into the wall behind it.
    local sx, sz = WorldMaps.Spot("NpcSpot")
    if sx then W.heroPlayer.walker:FacePoint(sx, sz) end
    GameNet.Move(x, z, "")
  end
  Follow(W.hero)
  W.ready = true
  W.going = nil
  Players.Sync(GameNet.others or {})
  ORV.Asset.SoundManager.instance:PlayMusic(map.music)
  MapLoading.Close()
  Fade(1, 0, FADE_IN)
  print("world: arrived in " .. map.name .. " (" .. tostring(ORV.Scene.SceneManager.GetIns().curMapSceneId) .. ")")
  Trigger("world.arrived", map.name)
  if going.done then going.done(nil) end
end

-- The map's resources are gone from the cache (deleted while the game ran, say): the player hears it
-- and goes back to the map they came from; when that does not load either, the world is left
-- ("world.unplayable"), never an empty map. The next start finds the cache damaged and repairs it.
function GameWorld.LoadFailed(going, err)
  W.going = nil
  print("world: the map " .. going.map.name .. " could not be loaded: " .. tostring(err))
  Trigger("world.loadfailed", going.map.name, err)
  if going.from and going.from ~= going.map.name and not going.back then
    W.Go(going.from, going.done, true)
    return
  end
  W.Leave()
  Trigger("world.unplayable", going.map.name)
  if going.done then going.done(err) end
end

-- Everything of the world goes; the first scene stays empty under the login screens.
function GameWorld.Leave()
  local was = W.map ~= nil or W.going ~= nil
  W.going = nil
  ClearMap()
  Unlisten()
  W.map, W.character = nil, nil
  MapLoading.Close()
  -- The login screens' music again.
  ORV.Asset.SoundManager.instance:PlayMusic("login")
  Fade(1, 0, 0.01)
  -- Back to the empty first scene: nothing of the map is left to draw.
  if was then ORV.Scene.SceneManager.GetIns():LeaveScene() end
  Trigger("world.left")
end

-- Walks the hero to world (x, z); true when a path was found (the others see the walk).
function GameWorld.WalkTo(x, z)
  if not W.ready then return false end
  return WalkPath.To(x, z)
end

-- Walks into the portal to `mapName` (the map changes on arrival); true when under way.
function GameWorld.Travel(mapName)
  if not W.ready then return false end
  if mapName == W.map then return false end
  if not Portal.map or Portal.map.portalTo ~= WorldMaps.Of(mapName).name then
    -- No portal leads there from here: change directly.
    return W.Go(mapName)
  end
  return Portal.Walk()
end

-- A random walkable point of the current map (x, z), or nil without a walk grid.
function GameWorld.RandomPoint()
  local grid = Terrain().grid
  if not grid then return nil end
  for _ = 1, 200 do
    local row = math.random(0, grid.gridWidth - 1)
    local col = math.random(0, grid.gridHeight - 1)
    local z, x = grid.OffsetX + row * 0.5, grid.OffsetY + col * 0.5
    if Terrain():IsWalkRound(Vector3.New(x, 0, z)) then return x, z end
  end
  return nil
end

-- A click or tap on the world view: an NPC, the lever, the portal, or the ground.
function GameWorld.Picked(name, x, z)
  if not W.ready then return end
  local npcId = string.match(name, "^npc:(.+)$")
  if npcId then
    ORV.Asset.SoundManager.instance:PlayAudio("click")
    Npc.Talk(npcId)
  elseif name == "lever" then
    Gate.Use()
  elseif name == "portal" then
    Portal.Walk()
  elseif not WalkPath.To(x, z) then
    WorldTexts.Float(W.hero, UIHelp.Text("world_no_path"), "#FFB0A0")
  end
end

function GameWorld.Update(dt)
  W.time = W.time + dt
  if not W.ready then return end
  local p = W.hero and W.hero.transform.position
  Portal.Update(dt, p and p.x, p and p.z)
end

-- Called by the camera zoom after each step; the map camera reads the configuration itself.
function UpdateCameraConfig() end
