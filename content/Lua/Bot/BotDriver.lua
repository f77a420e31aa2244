-- A headless bot: the host runs this instead of Main.lua, on the game's own network layer
-- (GameNet) and world (GameWorld: the handshake, the hero, the others, the portals). Round after
-- round it logs in over the web (registering its account the first time), signs in to the game
-- server, creates a character with random parts when it has none, enters the town, walks to
-- random reachable points, chats, walks through the portal to the field and back, and logs out.
-- Every step is told to the host through BotReport; a failed step is reported and the round
-- starts again after a pause.
require "Game/GameNet"
require "Game/GameWorld"

BotDriver = {
  password = "bot-password",
  pause = 1.0,        -- seconds between two steps
  retry = 3.0,        -- seconds before a failed round starts again
  walkTimeout = 20.0, -- seconds a walk may take
  changeTimeout = 20, -- seconds a map change may take
  lines = { "hello", "anyone here?", "nice day for a walk", "see you in the field", "back in town" },
}

-- The others are counted, not dressed: what a bot loads is the server, not its own frames.
Players.bodies = false

local seed = 1
-- A small generator of its own, so every bot's choices follow from the seed its host gave it.
function BotDriver.Random(n)
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed % n
end

local function After(seconds, fn)
  local round, arrivals = BotDriver.round, BotDriver.arrivals
  -- A float: with a whole number DoAfter counts frames.
  Engine.instance:DoAfter(seconds + 0.0, function()
    -- A step left over from a round that failed or ended meanwhile, or from the map before (a walk
    -- over the portal changes the map too), does nothing: the next arrival starts the map's steps.
    if BotDriver.round == round and BotDriver.arrivals == arrivals and not BotDriver.quitting then fn() end
  end)
end

local W = GameWorld

-- Whether the hero is still on its way.
local function Walking()
  local hero = W.heroPlayer
  return hero ~= nil and hero.walker ~= nil and hero.walker.isWalking
end

local function Where()
  local p = W.hero and W.hero.transform.position
  return p and string.format("%.2f,%.2f on %s", p.x, p.z, tostring(W.map)) or ("nowhere on " .. tostring(W.map))
end

local function Fail(step, err)
  BotReport.Failed(step .. " failed: " .. tostring(err))
  BotDriver.EndRound()
  After(BotDriver.retry, BotDriver.StartRound)
end

-- Each arrival runs this map's steps in order; the last one travels on (or logs out).
local plans = {
  town = { "walk", "chat", "travel" },
  field = { "walk", "chat", "travel" },
}

-- Points at most this far from the hero are tried first, so walks stay short.
BotDriver.reach = 6.0

-- A random walkable point near the hero, else anywhere on the map.
local function RandomPoint()
  local p = W.hero and W.hero.transform.position
  local terrain = ORV.Scene.MapTerrain.GetInstance()
  if p then
    local R, r = BotDriver.Random, BotDriver.reach
    for _ = 1, 30 do
      local x, z = p.x + (R(2001) - 1000) / 1000 * r, p.z + (R(2001) - 1000) / 1000 * r
      if terrain:IsWalkRound(Vector3.New(x, 0, z)) then return x, z end
    end
  end
  return W.RandomPoint()
end

function BotDriver.Step()
  -- A map change is under way (a walk over the portal starts one too): its arrival starts the
  -- new map's steps; one that never arrives is a fault.
  if not W.ready then
    BotDriver.waited = (BotDriver.waited or 0) + 1
    if BotDriver.waited > BotDriver.changeTimeout then return Fail("change map", "no arrival on " .. tostring(W.map)) end
    return After(1, BotDriver.Step)
  end
  BotDriver.waited = 0
  local plan = plans[W.map]
  BotDriver.step = BotDriver.step + 1
  local what = plan[BotDriver.step]
  if what == "walk" then
    -- A walkable point may still be cut off from here (an island, a closed gate): try a few.
    local walking = false
    for _ = 1, 5 do
      local x, z = RandomPoint()
      walking = x and W.WalkTo(x, z)
      if walking then break end
    end
    if not walking then return Fail("walk", "no reachable point from " .. Where()) end
    BotReport.Walked()
    BotDriver.WaitWalk(BotDriver.walkTimeout)
  elseif what == "chat" then
    GameNet.Chat(BotDriver.lines[BotDriver.Random(#BotDriver.lines) + 1])
    BotReport.Chatted()
    After(BotDriver.pause, BotDriver.Step)
  else
    local to = W.map == "field" and "town" or "field"
    if to == "field" then
      BotDriver.travels = BotDriver.travels + 1
      if BotDriver.travels > 1 then return BotDriver.Logout() end
    end
    -- The hero walks into the portal; "world.arrived" goes on from there.
    if not W.Travel(to) then return Fail("travel", "no way to " .. to .. " from " .. Where()) end
  end
end

-- Polls until the walk is over, then goes on with the next step after a pause.
function BotDriver.WaitWalk(left)
  if not Walking() then return After(BotDriver.pause, BotDriver.Step) end
  if left <= 0 then return Fail("walk", "still walking after " .. BotDriver.walkTimeout .. " s at " .. Where()) end
  After(0.25, function() BotDriver.WaitWalk(left - 0.25) end)
end

function BotDriver.Arrived(map)
  BotDriver.arrivals = BotDriver.arrivals + 1
  BotReport.Arrived()
  BotDriver.step = 0
  After(BotDriver.pause, BotDriver.Step)
end

local function EnterWorld(character)
  W.Enter(character, function(err)
    if err then Fail("enter the world", err) end
  end)
end

local function SignedIn(err, character)
  if err then return Fail("sign in", err) end
  BotReport.SignedIn()
  if character then return EnterWorld(character) end
  local name = string.gsub(BotDriver.account, "-", "_")
  local R = BotDriver.Random
  GameNet.CreateCharacter(name, "tgz_00", R(3), R(3), R(3), function(err2, created)
    if err2 then return Fail("create a character", err2) end
    EnterWorld(created)
  end)
end

local function Connect(servers)
  local address = GamePrefs.GetString("botServer", "")
  local ip, port = string.match(address, "^(.+):(%d+)$")
  if not ip then
    local first = servers and servers[1]
    if not first then return Fail("server list", "no game server listed") end
    ip, port = first.ip, first.port
  end
  GameNet.Connect(ip, tonumber(port), SignedIn)
end

function BotDriver.StartRound()
  BotDriver.round = BotDriver.round + 1
  BotDriver.travels = 0
  -- The first round registers the account; later ones (and a rerun of a registered one) log in.
  local register = not BotDriver.registered
  GameNet.WebLogin(BotDriver.account, BotDriver.password, register, function(err, login)
    if err and register then
      BotDriver.registered = true
      return BotDriver.StartRound()
    end
    if err then return Fail("web login", err) end
    BotDriver.registered = true
    GameNet.Servers(function(err2, servers)
      if err2 then return Fail("server list", err2) end
      Connect(servers)
    end)
  end)
end

-- Leaves the world and the game server; the round is over.
function BotDriver.EndRound()
  BotDriver.round = BotDriver.round + 1
  W.Leave()
  GameNet.Close()
end

function BotDriver.Logout()
  BotDriver.EndRound()
  BotReport.LoggedOut()
  After(BotDriver.pause, BotDriver.StartRound)
end

-- What the game's Main does each frame: the bus's queue, the bundle loads and resource queues.
local function Update()
  Bus:Update()
  AssetsBehaviour.instance:Step()
end

function Main(debugFlg)
  BotDriver.account = GamePrefs.GetString("botAccount", "bot")
  seed = GamePrefs.GetInt("botSeed", 1) % 2147483648
  BotDriver.round, BotDriver.step, BotDriver.travels, BotDriver.arrivals = 0, 0, 0, 0
  Bus:Init()
  Looper.update:Add(Update)
  EventManager.AddListener(Bus, "world.arrived", "bot", BotDriver.Arrived)
  EventManager.AddListener(Bus, "world.refused", "bot", function(err) Fail("change map", err) end)
  EventManager.AddListener(Bus, "net.refused", "bot", function(cmd, err) Fail("command " .. tostring(cmd), err) end)
  EventManager.AddListener(Bus, "net.lost", "bot", function(err) Fail("game connection", err) end)
  print("bot " .. BotDriver.account .. " started")
  BotDriver.StartRound()
end

function DisposeGame()
  BotDriver.quitting = true
  W.Leave()
  GameNet.Close()
  Looper.update:Remove(Update)
end

function OnApplicationQuit()
  print("bot " .. tostring(BotDriver.account) .. " quits")
end
