-- The sample game's client side: the game web paths (accounts, notices, server list) and the game
-- server's commands (the table in src/Orv.DevServer/README.md). Answers come back to callbacks as
-- (err, data) with err nil on success; what others do on the map arrives as events on the bus:
-- "net.join" (player), "net.leave" (uid), "net.move" (player), "net.chat" (uid, name, text),
-- "net.look" (player), "net.players" (the others, by uid), "net.refused" (cmd, errMsg),
-- "net.lost" (err), "net.back" (err, character). The answer to the account switch (263) is the
-- game flow's (Game/GameFlow.lua).
-- A web refusal's data holds the server's "code"; a request nobody answered has data.status 0.
GameNet = {
  cmd = {
    LOGIN = 0x0201, CREATE = 0x0202, MAP_PLAYERS = 0x0303, JOIN = 0x0304, LEAVE = 0x0305,
    MOVE = 0x0306, CHAT = 0x0307, LOOK = 0x0308, SWITCH_ACCOUNT = 263, MAP_CHANGED = 0x0302,
  },
  others = {},
  pending = {},
}
local C = GameNet.cmd

local function Web(answer, done)
  return function(status, text)
    local ok, data = pcall(cjson.decode, text)
    if not ok or type(data) ~= "table" then
      done(status == 0 and text or ("HTTP " .. status), { status = status })
    elseif data.code == 0 then
      done(nil, answer and answer(data) or data)
    else
      done(data.msg or ("HTTP " .. status), data)
    end
  end
end

-- The web login's answer, kept for the game server's sign-in.
local function KeepLogin(d)
  GameNet.login = { uid = d.uid, token = d.token, account = d.account }
  return GameNet.login
end

-- Logs in (or registers and logs in) over "user/login" / "user/register".
function GameNet.WebLogin(account, password, register, done)
  local cfg = GameConfig.instance
  GameWeb.Post(register and cfg.registerUrl or cfg.loginUrl, cjson.encode({ account = account, password = password }), Web(KeepLogin, done))
end

-- Logs in over "user/login" with the publisher SDK's session (its uid and token).
function GameNet.SdkWebLogin(uid, token, done)
  GameWeb.Post(GameConfig.instance.loginUrl, cjson.encode({ uid = uid, token = token }), Web(KeepLogin, done))
end

-- The notice board in the language of code `lang` ("vi", "zh", "ko"); the server's default without one.
function GameNet.Notices(done, lang)
  local url = GameConfig.instance.noticeUrl .. (lang and ("?lang=" .. lang) or "")
  GameWeb.Get(url, Web(function(d) return d.notice end, done))
end

function GameNet.Servers(done) GameWeb.Get(GameConfig.instance.serverlistUrl, Web(function(d) return d.list end, done)) end

function GameNet.Send(cmd, body)
  if GameNet.net then GameNet.net:SendMessage(cmd, cjson.encode(body or {})) end
end

-- A command answered by the server: the callback gets its errMsg (nil when it went through) and the body.
local function Ask(cmd, body, done)
  GameNet.pending[cmd] = done
  GameNet.Send(cmd, body)
end

local function Answered(cmd)
  return function(data)
    local done = GameNet.pending[cmd]
    GameNet.pending[cmd] = nil
    if done then done(data.errMsg, data) end
  end
end

local function Trigger(name, ...) EventManager.Trigger(Bus, name, { ... }) end

local function Player(p)
  GameNet.others[p.uid] = p
  return p
end

local handlers = {
  [C.LOGIN] = Answered(C.LOGIN),
  [C.CREATE] = Answered(C.CREATE),
  [C.MAP_PLAYERS] = function(data)
    GameNet.others = {}
    for _, p in ipairs(data.list or {}) do Player(p) end
    Trigger("net.players", GameNet.others)
  end,
  [C.JOIN] = function(data) Trigger("net.join", Player(data.player)) end,
  [C.LEAVE] = function(data)
    GameNet.others[data.uid] = nil
    Trigger("net.leave", data.uid)
  end,
  [C.MOVE] = function(data)
    local p = GameNet.others[data.uid]
    if not p then return end
    p.x, p.z, p.path = data.x, data.z, data.path
    Trigger("net.move", p)
  end,
  [C.CHAT] = function(data)
    if data.errMsg then Trigger("net.refused", C.CHAT, data.errMsg) return end
    Trigger("net.chat", data.uid, data.name, data.text)
  end,
  [C.LOOK] = function(data)
    local p = GameNet.others[data.uid] or (GameNet.character and data.uid == GameNet.uid and GameNet.character)
    if not p then return end
    p.body, p.head, p.weapon = data.body, data.head, data.weapon
    Trigger("net.look", p)
  end,
}

-- Signs in to the game server with the web login's token (after each connect: a server that came
-- back knows nobody).
local function SignIn(done)
  Ask(C.LOGIN, { uid = GameNet.login.uid, token = GameNet.login.token }, function(err, data)
    -- An account without a character answers with a JSON null.
    if not err then GameNet.uid, GameNet.character = data.uid, data.character ~= cjson.null and data.character or nil end
    done(err, GameNet.character)
  end)
end

-- Connects to the game server and signs in; done(err, character or nil). When the connection is
-- lost for good, "net.lost" (err) fires; GameNet.Reconnect() tries again and "net.back"
-- (err, character) says how the new sign-in went, so the world can enter its map again.
function GameNet.Connect(ip, port, done)
  for cmd, h in pairs(handlers) do SocketClientLua.handlers[cmd] = h end
  GameNet.address = { ip = ip, port = port }
  local function Connected()
    GameNet.lost = false
    SignIn(function(err, character)
      if done then done(err, character) else Trigger("net.back", err, character) end
      done = nil
    end)
  end
  EventManager.AddListener(SocketClientLua, "event_connection_succeed", "gamenet", Connected)
  EventManager.AddListener(SocketClientLua, "event_reconnection_succeed", "gamenet", Connected)
  EventManager.AddListener(SocketClientLua, "event_connection_fail", "gamenet", function(err)
    GameNet.lost = true
    GameNet.others = {}
    Trigger("net.lost", err)
  end)
  GameNet.net = GameNet.net or TcpGameClientForLua.New()
  GameNet.net:Connect(ip, port)
end

function GameNet.Reconnect()
  if GameNet.address then GameNet.net:Connect(GameNet.address.ip, GameNet.address.port) end
end

function GameNet.CreateCharacter(name, role, body, head, weapon, done)
  Ask(C.CREATE, { name = name, role = role, body = body, head = head, weapon = weapon }, function(err, data)
    if not err then GameNet.character = data.character end
    done(err, GameNet.character, data)
  end)
end

function GameNet.Move(x, z, path) GameNet.Send(C.MOVE, { x = x, z = z, path = path or "" }) end

function GameNet.Chat(text) GameNet.Send(C.CHAT, { text = text }) end

function GameNet.Look(body, head, weapon) GameNet.Send(C.LOOK, { body = body, head = head, weapon = weapon }) end

function GameNet.Close()
  for cmd in pairs(handlers) do SocketClientLua.handlers[cmd] = nil end
  EventManager.RemoveListener(SocketClientLua, "event_connection_succeed", "gamenet")
  EventManager.RemoveListener(SocketClientLua, "event_connection_fail", "gamenet")
  EventManager.RemoveListener(SocketClientLua, "event_reconnection_succeed", "gamenet")
  if GameNet.net then GameNet.net:Close() end
  GameNet.net, GameNet.login, GameNet.uid, GameNet.character, GameNet.address = nil, nil, nil, nil, nil
  GameNet.others, GameNet.pending = {}, {}
end
