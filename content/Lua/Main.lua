-- Entry of the sample game, run after Common/Global.lua.
require "Sample/SoundDemo"
local Game = class()

function Game:ctor(debug)
  self.debug = debug
  self.frames = 0
end

function Game:Update(dt)
  self.frames = self.frames + 1
  -- The event bus hands queued events (from other threads) to listeners once per frame.
  Bus:Update()
end

function Main(debugFlg)
  game = Game.New(debugFlg)
  SoundDemo.Start()
  Bus:Init()
  Looper.update:Add(game.Update, game)
  EventManager.AddListener(SocketClientLua, "event_connection_fail", "main", function(err)
    print("connection failed: " .. tostring(err))
  end)
  print("sample game started, debug " .. tostring(debugFlg))
end

function DisposeGame()
  if game then Looper.update:Remove(game.Update, game) end
  Engine.RemoveTickObject(Bus)
  EventManager.RemoveListener(SocketClientLua, "event_connection_fail", "main")
  game = nil
end

function OnApplicationQuit() end
