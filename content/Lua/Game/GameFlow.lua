-- The game's way into the world: the login screen, the server list, the connection and sign-in to
-- the chosen game server, the character creation when the account has none, then the world.
-- Logout and account switch lead back to the login screen. GameFlow.state says where the player is:
-- "login", "servers", "connecting", "create", "entering" or "world".
require "Game/GameNet"
require "Game/LoginScreen"
require "Game/LoginServers"
require "Game/CreateRole"

GameFlow = {}

local SWITCH_ACCOUNT = GameNet.cmd.SWITCH_ACCOUNT
-- Seconds to wait for the server's answer to an account switch before going back anyway.
local SWITCH_WAIT = 5.0
-- Seconds a connect and sign-in may take before the server list says the server is not there.
local CONNECT_WAIT = 10.0

-- `debug` (the client's --debug) shows the frame rate in a corner for the whole session.
function GameFlow.Start(debug)
  if debug and not GameFlow.fps then GameFlow.fps = UIUtil.GetUIGameObject("UI_FrameRate") end
  Settings.SetLanguage(Settings.language)
  local sm = ORV.Asset.SoundManager.instance
  sm.isMusicOpen, sm.isAudioOpen = true, true
  sm.musicVolume, sm.soundVolume = 0.4, 0.6
  sm:PlayMusic("login")
  SocketClientLua.handlers[SWITCH_ACCOUNT] = GameFlow.SwitchAnswered
  EventManager.RemoveListener(Bus, "net.lost", "gameflow")
  EventManager.AddListener(Bus, "net.lost", "gameflow", GameFlow.Lost)
  -- No map of the world loads any more (its resources gone): back to the login screen.
  EventManager.RemoveListener(Bus, "world.unplayable", "gameflow")
  EventManager.AddListener(Bus, "world.unplayable", "gameflow", function() GameFlow.Logout(false) end)
  GameFlow.ShowLogin(false)
end

function GameFlow.Stop()
  LoginScreen.Close()
  LoginServers.Close()
  CreateRole.Close()
  GameFlow.CloseBackdrop()
  if SocketClientLua.handlers[SWITCH_ACCOUNT] == GameFlow.SwitchAnswered then SocketClientLua.handlers[SWITCH_ACCOUNT] = nil end
  EventManager.RemoveListener(Bus, "net.lost", "gameflow")
  EventManager.RemoveListener(Bus, "world.unplayable", "gameflow")
  GameFlow.state = nil
end

-- The painted backdrop stays behind every screen until the world is there; the game's name shows
-- above the login and the server list (the character creation has a title of its own).
function GameFlow.ShowBackdrop(withTitle)
  if not GameFlow.backdrop then GameFlow.backdrop = UIUtil.GetUI("UI_LoginBackdrop") end
  local title = GameFlow.backdrop and UIUtil.GetChildByName(GameFlow.backdrop, "titleRow")
  if title then title.sceneObject:SetActive(withTitle ~= false) end
  GameFlow.Status(nil)
end

-- A line at the foot of the backdrop while no screen is up (the way into the world).
function GameFlow.Status(key)
  local label = GameFlow.backdrop and UIHelp.Get(GameFlow.backdrop, "status", "UILabel")
  if label then label.text = key and UIHelp.Text(key) or "" end
end

function GameFlow.CloseBackdrop()
  if GameFlow.backdrop then UIUtil.RecycleUI(GameFlow.backdrop) end
  GameFlow.backdrop = nil
end

function GameFlow.UsesSdk()
  return GameConfig.instance.useSdk and SDKHelper.instance ~= nil
end

-- The login screen; `clear` empties the account field too (after an account switch).
function GameFlow.ShowLogin(clear)
  GameFlow.state = "login"
  GameFlow.ShowBackdrop()
  LoginServers.Close()
  CreateRole.Close()
  LoginScreen.Open(clear, GameFlow.LoggedIn)
  if GameFlow.UsesSdk() then GameFlow.SdkLogin() end
end

-- Publisher profiles sign in through the publisher's SDK (on a desktop: its stand-in's login
-- screen), then log in to the game web server with the SDK's session.
function GameFlow.SdkLogin()
  local sdk = SDKHelper.instance
  sdk:SetLoginHandler(function()
    GameFlow.sdk = { uid = sdk:GetUserId(), token = sdk:GetSDKToken(), time = sdk:GetGameStr() }
    print("signed in through the SDK as " .. GameFlow.sdk.uid)
    LoginScreen.Busy()
    GameNet.SdkWebLogin(GameFlow.sdk.uid, GameFlow.sdk.token, function(err, data)
      if err then LoginScreen.WebRefused(err, data) return end
      GameFlow.LoggedIn(data)
    end)
  end, function()
    print("SDK login failed")
    LoginScreen.Error("login_err_sdk")
  end)
  sdk:AutoLogin()
end

function GameFlow.LoggedIn(login)
  if GameFlow.state ~= "login" then return end
  LoginScreen.Close()
  GameFlow.ShowServers(login)
end

function GameFlow.ShowServers(login)
  GameFlow.state = "servers"
  GameFlow.ShowBackdrop()
  LoginServers.Open(login and login.account or "", GameFlow.Connect, function() GameFlow.Logout(false) end)
end

-- Connects to the chosen server and signs in with the web login; an account without a character
-- creates one first.
function GameFlow.Connect(server)
  GameFlow.state = "connecting"
  GameFlow.server = server
  local attempt = {}
  GameFlow.attempt = attempt
  LoginServers.Busy()
  GameNet.Connect(server.ip, server.port, function(err, character)
    if GameFlow.state ~= "connecting" or GameFlow.attempt ~= attempt then return end
    if err then
      GameFlow.Disconnect()
      GameFlow.state = "servers"
      LoginServers.Error("login_err_signin", err)
      return
    end
    LoginServers.Close()
    if character then GameFlow.Enter(character) else GameFlow.ShowCreate() end
  end)
  -- A server that takes the connection but never answers the sign-in.
  Engine.instance:DoAfter(CONNECT_WAIT, function()
    if GameFlow.state ~= "connecting" or GameFlow.attempt ~= attempt then return end
    GameFlow.Disconnect()
    GameFlow.state = "servers"
    LoginServers.Error("login_err_game_down")
  end)
end

-- Closes the game connection but keeps the web login, so the player can choose a server again.
function GameFlow.Disconnect()
  local login = GameNet.login
  GameNet.Close()
  GameNet.login = login
end

-- The connection went away: before the world that is a failed connect (the server list says so);
-- in the world the reconnect dialog takes over.
function GameFlow.Lost(err)
  if GameFlow.state == "connecting" then
    GameFlow.Disconnect()
    GameFlow.state = "servers"
    LoginServers.Error("login_err_game_down")
  elseif GameFlow.state == "create" then
    GameFlow.Disconnect()
    GameFlow.ShowServers(GameNet.login)
    LoginServers.Error("login_err_game_down")
  end
end

function GameFlow.ShowCreate()
  GameFlow.state = "create"
  GameFlow.ShowBackdrop(false)
  CreateRole.Open(GameFlow.Enter)
end

-- Into the world with the character; the screens go once it has arrived.
function GameFlow.Enter(character)
  GameFlow.state = "entering"
  GameFlow.character = character
  print("entering the world as " .. tostring(character.name))
  GameFlow.Status("role_entering")
  if not GameWorld then
    print("no world to enter yet")
    return
  end
  GameWorld.Enter(character, function(err)
    if GameFlow.state ~= "entering" then return end
    if err then
      GameFlow.Disconnect()
      GameFlow.ShowServers(GameNet.login)
      LoginServers.Error("login_err_signin", err)
      return
    end
    GameFlow.state = "world"
    CreateRole.Close()
    GameFlow.CloseBackdrop()
  end)
end

-- Leaves the world, closes the connection and shows the login screen again (the account stays
-- in its field unless `clear`).
function GameFlow.Logout(clear)
  local inWorld = GameFlow.state == "world" or GameFlow.state == "entering"
  GameFlow.state = "login"
  if inWorld and GameWorld then GameWorld.Leave() end
  GameNet.Close()
  if clear then
    GamePrefs.DeleteKey(LoginScreen.ACCOUNT_KEY)
    if GameFlow.UsesSdk() then SDKHelper.instance:LoginOut() end
  end
  GameFlow.switching = nil
  GameFlow.ShowLogin(clear)
end

-- Asks the game server to log the account out (command 263); its answer, or no answer within a few
-- seconds, leads back to the login screen with empty fields.
function GameFlow.SwitchAccount()
  -- Signed in and not lost: the server is there to answer.
  if not (GameNet.net and GameNet.uid and not GameNet.lost) then
    GameFlow.Logout(true)
    return
  end
  local ask = {}
  GameFlow.switching = ask
  GameNet.Send(SWITCH_ACCOUNT, { t = 0 })
  Engine.instance:DoAfter(SWITCH_WAIT, function()
    if GameFlow.switching == ask then GameFlow.Logout(true) end
  end)
end

-- The answer to 263. One the game asked for ends in the login screen; one the publisher SDK asked
-- for (its account screen switched the account) starts the game over, signed in again.
function GameFlow.SwitchAnswered()
  if GameFlow.switching then
    GameFlow.Logout(true)
    return
  end
  print("account switch confirmed, restarting")
  Engine.instance:ReStartGame()
end
