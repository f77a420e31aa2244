-- A headless bot: the host runs this instead of Main.lua, on the game's own network and world
-- scripts. Round after round it logs in over the web (registering its account the first time),
-- signs in to the game server, creates a character with random parts when it has none, enters
-- the town, walks to random reachable points, chats, travels to the field and back, and logs out.
-- Every step is told to the host through BotReport; a failed step is reported and the round
-- starts again after a pause.
require "Game/GameNet"
require "Bot/BotWorld"

BotDriver = {
  password = "bot-password",
  pause = 1.0,        -- seconds between two steps
  retry = 3.0,        -- seconds before a failed round starts again
  walkTimeout = 20.0, -- seconds a walk may take
  lines = { "hello", "anyone here?", "nice day for a walk", "see you in the field", "back in town" },
}

local seed = 1
-- A small generator of its own, so every bot's choices follow from the seed its host gave it.
function BotDriver.Random(n)
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed % n
end

local function After(seconds, fn)
  local round = BotDriver.round
  Engine.instance:DoAfter(seconds, function()
    -- A step left over from a round that failed or ended meanwhile does nothing.
    if BotDriver.round == round and not BotDriver.quitting then fn() end
  end)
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

function BotDriver.Step()
  local plan = plans[BotDriver.world.map]
  BotDriver.step = BotDriver.step + 1
  local what = plan[BotDriver.step]
  if what == "walk" then
    -- A walkable point may still be cut off from here (an island, a closed gate): try a few.
    local walking = false
    for _ = 1, 5 do
      local x, z = BotDriver.world.RandomPoint()
      walking = x and BotDriver.world.WalkTo(x, z)
      if walking then break end
    end
    if not walking then return Fail("walk", "no reachable point from " .. BotDriver.world.Where()) end
    BotReport.Walked()
    BotDriver.WaitWalk(BotDriver.walkTimeout)
  elseif what == "chat" then
    GameNet.Chat(BotDriver.lines[BotDriver.Random(#BotDriver.lines) + 1])
    BotReport.Chatted()
    After(BotDriver.pause, BotDriver.Step)
  elseif BotDriver.world.map == "field" then
    BotDriver.world.Travel("town")
  else
    BotDriver.travels = BotDriver.travels + 1
    if BotDriver.travels > 1 then return BotDriver.Logout() end
    BotDriver.world.Travel("field")
  end
end

-- Polls until the walk is over, then goes on with the next step after a pause.
function BotDriver.WaitWalk(left)
  if not BotDriver.world.Walking() then return After(BotDriver.pause, BotDriver.Step) end
  if left <= 0 then return Fail("walk", "still walking after " .. BotDriver.walkTimeout .. " s at " .. BotDriver.world.Where()) end
  After(0.25, function() BotDriver.WaitWalk(left - 0.25) end)
end

function BotDriver.Arrived(map)
  BotReport.Arrived()
  BotDriver.step = 0
  After(BotDriver.pause, BotDriver.Step)
end

local function EnterWorld(character)
  BotDriver.world.Enter(character, function(err)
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
  BotDriver.world.Leave()
  GameNet.Close()
end

function BotDriver.Logout()
  BotDriver.EndRound()
  BotReport.LoggedOut()
  After(BotDriver.pause, BotDriver.StartRound)
end

local function Update()
  Bus:Update()
  AssetsBehaviour.instance:Step()
  BotDriver.world.Update(Looper.deltaTime)
end

function Main(debugFlg)
  BotDriver.account = GamePrefs.GetString("botAccount", "bot")
  seed = GamePrefs.GetInt("botSeed", 1) % 2147483648
  BotDriver.round, BotDriver.step, BotDriver.travels = 0, 0, 0
  BotDriver.world = BotWorld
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
  BotDriver.world.Leave()
  GameNet.Close()
  Looper.update:Remove(Update)
end

function OnApplicationQuit()
  print("bot " .. tostring(BotDriver.account) .. " quits")
end
