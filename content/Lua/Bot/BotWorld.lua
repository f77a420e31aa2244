-- The bot's own small world: the map-change handshake of the scene manager, the walk grid's
-- path finder and the network layer's moves, without avatars or cameras. It offers what the
-- bot driver needs of a world (Enter, WalkTo, Travel, RandomPoint, Leave, map, Where).
BotWorld = {
  speed = 3.0,          -- metres per second along a path
  reach = 6.0,          -- metres a random point lies from where the bot stands, when it can
  changeTimeout = 15.0, -- seconds a map change may take
  maps = {
    -- Where the server puts a newcomer, and the size of the walk grid (metres along x and z).
    town = { id = "1001", x = 1.5, z = 0, sizeX = 32, sizeZ = 48, obstacles = true },
    field = { id = "1002", x = 0, z = 0, sizeX = 32, sizeZ = 40 },
  },
  x = 0, z = 0,
}

local function Trigger(name, ...) EventManager.Trigger(Bus, name, { ... }) end

local function Go(name, done)
  local m = BotWorld.maps[name]
  BotWorld.changes = (BotWorld.changes or 0) + 1
  local change = BotWorld.changes
  BotWorld.change = change
  BotWorld.path = nil
  local manager = ORV.Scene.SceneManager.GetIns()
  manager:InitGameScene()
  manager:GotoScene(m.id, 0, name, nil, function()
    if BotWorld.change ~= change then return end
    BotWorld.change = nil
    if m.obstacles then ORV.Scene.MapTerrain.GetInstance():InitObstacle() end
    BotWorld.map, BotWorld.x, BotWorld.z = name, m.x, m.z
    if done then done(nil) end
    Trigger("world.arrived", name)
  end, nil, 0)
  -- The scene manager keeps quiet about a refused change: a change that never arrives is one.
  Engine.instance:DoAfter(BotWorld.changeTimeout, function()
    if BotWorld.change ~= change then return end
    BotWorld.change = nil
    if done then done("the change to " .. name .. " did not arrive") else Trigger("world.refused", "the change to " .. name .. " did not arrive") end
  end)
end

function BotWorld.Enter(character, done) Go("town", done) end

function BotWorld.Travel(name) Go(name) end

function BotWorld.Leave()
  BotWorld.change, BotWorld.map, BotWorld.path = nil, nil, nil
end

function BotWorld.Where() return string.format("%.2f,%.2f on %s", BotWorld.x, BotWorld.z, tostring(BotWorld.map)) end

local function Point(x, z) return Vector3.New(x, 0, z) end

function BotWorld.RandomPoint()
  local terrain = ORV.Scene.MapTerrain.GetInstance()
  local R = BotDriver.Random
  local m = BotWorld.maps[BotWorld.map]
  if not m then return end
  -- Near points first (short walks keep a round short), then anywhere on the map.
  local function Pick(lo, hi) return lo + R(math.floor((hi - lo) * 100) + 1) / 100 end
  for i = 1, 100 do
    local r = i <= 50 and BotWorld.reach or math.max(m.sizeX, m.sizeZ)
    local x = Pick(math.max(0, BotWorld.x - r), math.min(m.sizeX, BotWorld.x + r))
    local z = Pick(math.max(0, BotWorld.z - r), math.min(m.sizeZ, BotWorld.z + r))
    if terrain:IsWalkable(Point(x, z)) then return x, z end
  end
end

-- Starts walking along the path finder's path to (x, z) and tells the others; false when there is none.
function BotWorld.WalkTo(x, z)
  local text = ORV.Scene.MapTerrain.GetInstance():FindPath(Point(BotWorld.x, BotWorld.z), Point(x, z))
  if text == "" then return false end
  local path, n = {}, 0
  local values = {}
  for v in string.gmatch(text, "[^,]+") do values[#values + 1] = tonumber(v) / 100 end
  for i = 1, #values - 2, 3 do
    n = n + 1
    path[n] = { x = values[i], z = values[i + 2] }
  end
  BotWorld.path, BotWorld.next = path, 1
  GameNet.Move(x, z, text)
  return true
end

function BotWorld.Walking() return BotWorld.path ~= nil end

function BotWorld.Update(dt)
  local path = BotWorld.path
  if not path then return end
  local left = BotWorld.speed * dt
  while left > 0 and path do
    local p = path[BotWorld.next]
    local dx, dz = p.x - BotWorld.x, p.z - BotWorld.z
    local d = math.sqrt(dx * dx + dz * dz)
    if d <= left then
      BotWorld.x, BotWorld.z, left = p.x, p.z, left - d
      BotWorld.next = BotWorld.next + 1
      if BotWorld.next > #path then path, BotWorld.path = nil, nil end
    else
      BotWorld.x, BotWorld.z, left = BotWorld.x + dx / d * left, BotWorld.z + dz / d * left, 0
    end
  end
end
