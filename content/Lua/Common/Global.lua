-- Bootstrap of the sample game: shared modules and the entry points the framework calls by name.
cjson = require "cjson"

EventManager = Core.Manager.EventManager
Bus = EventManager.instance

-- A tiny class helper for the game's own tables.
function class(base)
  local c = {}
  c.__index = c
  if base then setmetatable(c, { __index = base }) end
  c.New = function(...)
    local o = setmetatable({}, c)
    if o.ctor then o:ctor(...) end
    return o
  end
  return c
end

-- Server frames and connection changes arrive here (command id, JSON body) / (status, error).
SocketClientLua = {
  handlers = {},
  DataIn = function(cmd, json)
    local ok, data = pcall(cjson.decode, json)
    if not ok then
      print("bad frame " .. cmd .. ": " .. tostring(data))
      return
    end
    local h = SocketClientLua.handlers[cmd]
    if h then h(data) end
    EventManager.Trigger(SocketClientLua, "SOCKET_DATA", { cmd, data })
  end,
  NetStatuHandler = function(status, err)
    EventManager.Trigger(SocketClientLua, status, { err })
  end,
}

function OnLevelWasLoaded(index)
  EventManager.Trigger(Bus, "levelLoaded", { index })
end
