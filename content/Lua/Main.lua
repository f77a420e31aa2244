-- Entry of the sample game, run after Common/Global.lua: the game's own screens from the login to
-- the world, or, when the client runs with --samples, the framework's sample screens and demos.
require "UI/UIHelp"
require "UI/Settings"
require "Game/GameNet"
require "Game/GameFlow"
require "Game/GameWorld"

local Game = class()

function Game:ctor(debug)
  self.debug = debug
  self.frames = 0
end

function Game:Update(dt)
  self.frames = self.frames + 1
  -- The event bus hands queued events (from other threads) to listeners once per frame.
  Bus:Update()
  -- Bundle loads (scenes among them) and the resource queues advance once per frame.
  AssetsBehaviour.instance:Step()
end

function Main(debugFlg)
  game = Game.New(debugFlg)
  Bus:Init()
  Looper.update:Add(game.Update, game)
  HLocalize.Init(OT.instance)
  if GamePrefs.GetInt("samples", 0) == 1 then
    require "Sample/SampleBoot"
    SampleBoot.Start(debugFlg)
  else
    -- The in-world interface; the world itself comes with Game/GameWorld.
    require "Game/Hud"
    Hud.Start()
    GameFlow.Start(debugFlg)
  end
  print("sample game started, debug " .. tostring(debugFlg))
end

function DisposeGame()
  if SampleBoot then SampleBoot.Stop() end
  if Hud then Hud.Stop() end
  GameFlow.Stop()
  if game then Looper.update:Remove(game.Update, game) end
  Engine.RemoveTickObject(Bus)
  game = nil
end

function OnApplicationQuit()
  print("sample game quits")
end
