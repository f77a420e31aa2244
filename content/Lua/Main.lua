-- Entry of the sample game, run after Common/Global.lua.
require "Sample/SoundDemo"
require "Sample/HeroDemo"
require "UI/UISamples"
require "Sample/WorldDemo"
require "Sample/EffectsDemo"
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

-- Publisher profiles sign in through the publisher's SDK (on a desktop: its stand-in's login screen).
local function SdkLogin()
  local sdk = SDKHelper.instance
  if not (sdk and GameConfig.instance.useSdk) then return end
  sdk:SetLoginHandler(function()
    login = { uid = sdk:GetUserId(), token = sdk:GetSDKToken(), time = sdk:GetGameStr() }
    print("signed in through the SDK as " .. login.uid)
    EventManager.Trigger(Bus, "sdkLogin", { login.uid, login.token })
  end, function()
    print("SDK login failed")
    EventManager.Trigger(Bus, "sdkLoginFail", {})
  end)
  sdk:AutoLogin()
end

-- The game server confirms an account switch (command 263): the game starts over and signs in again.
local function OnSwitchAccount()
  print("account switch confirmed, restarting")
  Engine.instance:ReStartGame()
end

function Main(debugFlg)
  game = Game.New(debugFlg)
  SoundDemo.Start()
  UISamples.Start()
  EffectsDemo.Start(debugFlg)
  Bus:Init()
  Looper.update:Add(game.Update, game)
  SocketClientLua.handlers[263] = OnSwitchAccount
  EventManager.AddListener(SocketClientLua, "event_connection_fail", "main", function(err)
    print("connection failed: " .. tostring(err))
  end)
  print("sample game started, debug " .. tostring(debugFlg))
  SdkLogin()
  WorldDemo.Start()
end

function DisposeGame()
  HeroDemo.Stop()
  WorldDemo.Stop()
  EffectsDemo.Stop()
  if game then Looper.update:Remove(game.Update, game) end
  SocketClientLua.handlers[263] = nil
  Engine.RemoveTickObject(Bus)
  EventManager.RemoveListener(SocketClientLua, "event_connection_fail", "main")
  game = nil
end

function OnApplicationQuit()
  print("sample game quits")
end
