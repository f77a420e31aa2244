-- The server list (GUI/UI_ServerList): the game servers of "server/server_list" with their state,
-- one chosen (the first open one to begin with), "enter" connects to it, "back" returns to the login.
-- Entries are named "Server" .. id.
LoginServers = {}

local ROOT = "content/"
local ROW = 76

local function Label(path) return UIHelp.Get(LoginServers.panel, ROOT .. path, "UILabel") end

-- Opens the list for `account`; `enter(server)` with the chosen entry {id, name, ip, port, state}.
function LoginServers.Open(account, enter, back)
  if LoginServers.panel then LoginServers.Close() end
  local panel = UIUtil.GetUI("UI_ServerList")
  if not panel then return end
  LoginServers.panel, LoginServers.enter, LoginServers.back, LoginServers.busy = panel, enter, back, false
  LoginServers.list, LoginServers.chosen, LoginServers.rows, LoginServers.account = nil, nil, {}, account
  UIHelp.On(panel, ROOT .. "BtnEnter", "OnClick", LoginServers.Enter)
  UIHelp.On(panel, ROOT .. "BtnBack", "OnClick", function() if LoginServers.back then LoginServers.back() end end)
  EventManager.RemoveListener(Bus, "settings.language", "servers")
  EventManager.AddListener(Bus, "settings.language", "servers", LoginServers.Localize)
  panel:RegisterDelegate("OnDestroy", function() if LoginServers.panel == panel then LoginServers.panel = nil end end)
  LoginServers.Error(nil)
  LoginServers.statusKey = "login_servers_loading"
  LoginServers.Localize()
  GameNet.Servers(function(err, list)
    if not LoginServers.panel then return end
    if err then
      LoginServers.statusKey = nil
      if type(list) == "table" and list.status == 0 then LoginServers.Error("login_err_unreachable")
      else LoginServers.Error("login_err_other", tostring(err)) end
      LoginServers.Localize()
      return
    end
    LoginServers.Fill(list or {})
  end)
end

function LoginServers.Close()
  EventManager.RemoveListener(Bus, "settings.language", "servers")
  if LoginServers.panel then UIUtil.RecycleUI(LoginServers.panel) end
  LoginServers.panel = nil
end

-- One row per server below the hidden template "list/entry".
function LoginServers.Fill(list)
  LoginServers.list = list
  LoginServers.statusKey = #list == 0 and "login_servers_none" or nil
  local parent = UIUtil.GetChildByName(LoginServers.panel, ROOT .. "list")
  local template = UIUtil.GetChildByName(LoginServers.panel, ROOT .. "list/entry")
  for i, server in ipairs(list) do
    local row = Orv.SceneObject.Instantiate(template.sceneObject, parent)
    row.name = "Server" .. tostring(server.id)
    row.transform.localPosition = Vector3.New(0, -(i - 1) * ROW, 0)
    row:SetActive(true)
    LoginServers.rows[i] = row
    UIHelp.On(row, "", "OnClick", function() LoginServers.Choose(i) end)
    UIHelp.On(row, "", "OnDoubleClick", function()
      LoginServers.Choose(i)
      LoginServers.Enter()
    end)
    if not LoginServers.chosen and server.state == 1 then LoginServers.chosen = i end
  end
  LoginServers.Localize()
end

function LoginServers.Choose(i)
  LoginServers.chosen = i
  LoginServers.Error(nil)
  LoginServers.Localize()
end

function LoginServers.Enter()
  if not LoginServers.panel or LoginServers.busy then return end
  local server = LoginServers.list and LoginServers.list[LoginServers.chosen or 0]
  if not server then LoginServers.Error("login_err_choose") return end
  if server.state ~= 1 then LoginServers.Error("login_err_server_closed") return end
  LoginServers.enter(server)
end

function LoginServers.Busy()
  LoginServers.busy = true
  LoginServers.Error(nil)
  LoginServers.statusKey = "login_busy"
  LoginServers.Localize()
end

function LoginServers.Localize()
  if not LoginServers.panel then return end
  Label("account").text = UIHelp.Plain(LoginServers.account)
  Label("status").text = LoginServers.statusKey and UIHelp.Text(LoginServers.statusKey) or ""
  for i, row in ipairs(LoginServers.rows) do
    local server = LoginServers.list[i]
    UIUtil.GetChildByName(row, "selected").sceneObject:SetActive(i == LoginServers.chosen)
    UIHelp.Get(row, "name", "UILabel").text = UIHelp.Plain(server.name)
    local open = server.state == 1
    UIHelp.Get(row, "state", "UILabel").text = (open and "[8ee0a0]" or "[ff9a78]") .. UIHelp.Text(open and "login_server_open" or "login_server_closed") .. "[-]"
  end
  if LoginServers.errorKey then LoginServers.SetLine(UIHelp.Text(LoginServers.errorKey, table.unpack(LoginServers.errorArgs))) end
end

-- Shows the text of `key` on the error line; nil clears it. A shown error ends a connect under way.
function LoginServers.Error(key, ...)
  LoginServers.errorKey, LoginServers.errorArgs = key, { ... }
  if key then
    LoginServers.busy = false
    if LoginServers.statusKey == "login_busy" then LoginServers.statusKey = nil end
  end
  LoginServers.SetLine(key and UIHelp.Text(key, ...) or "")
  if key then LoginServers.Localize() end
end

function LoginServers.SetLine(text)
  if not LoginServers.panel then return end
  Label("errorLine").text = text
end
