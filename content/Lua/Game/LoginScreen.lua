-- The login screen (GUI/UI_Login): account and password with "log in" and "register", the line
-- that says what went wrong, the notice board of "user/notice" and the language switch. On a
-- publisher profile the fields give way to one button that opens the SDK's login.
LoginScreen = {}

LoginScreen.ACCOUNT_KEY = "login_account"

local FORM = "form/"
local languages = { { button = "languages/BtnLangVi", id = 3 }, { button = "languages/BtnLangZh", id = 1 }, { button = "languages/BtnLangKo", id = 2 } }
-- The web server's refusal codes and what the player reads for them.
local refusals = { [1] = "login_err_bad_input", [2] = "login_err_taken", [3] = "login_err_wrong" }

local function Input(path) return UIHelp.Get(LoginScreen.panel, FORM .. path, "UIInput") end
local function Object(path) return UIUtil.GetChildByName(LoginScreen.panel, path).sceneObject end

-- Opens the screen; `loggedIn(login)` runs after a successful web login.
function LoginScreen.Open(clear, loggedIn)
  if LoginScreen.panel then LoginScreen.Close() end
  local panel = UIUtil.GetUI("UI_Login")
  if not panel then return end
  LoginScreen.panel, LoginScreen.loggedIn, LoginScreen.busy = panel, loggedIn, false
  local sdk = GameFlow.UsesSdk()
  for _, path in ipairs({ "InputAccount", "InputPassword", "BtnLogin", "BtnRegister" }) do Object(FORM .. path):SetActive(not sdk) end
  Object(FORM .. "BtnSdkLogin"):SetActive(sdk)
  Input("InputAccount").value = clear and "" or GamePrefs.GetString(LoginScreen.ACCOUNT_KEY, "")
  Input("InputPassword").value = ""
  UIHelp.On(panel, FORM .. "BtnLogin", "OnClick", function() LoginScreen.Submit(false) end)
  UIHelp.On(panel, FORM .. "BtnRegister", "OnClick", function() LoginScreen.Submit(true) end)
  UIHelp.On(panel, FORM .. "InputPassword", "OnSubmit", function() LoginScreen.Submit(false) end)
  UIHelp.On(panel, FORM .. "InputAccount", "OnSubmit", function() Orv.UICamera.Select(Object(FORM .. "InputPassword")) end)
  UIHelp.On(panel, FORM .. "BtnSdkLogin", "OnClick", function() SDKHelper.instance:ShowLoginView() end)
  for _, l in ipairs(languages) do
    UIHelp.On(panel, l.button, "OnClick", function() Settings.SetLanguage(l.id) end)
  end
  EventManager.RemoveListener(Bus, "settings.language", "login")
  EventManager.AddListener(Bus, "settings.language", "login", LoginScreen.Localize)
  panel:RegisterDelegate("OnDestroy", function() if LoginScreen.panel == panel then LoginScreen.panel = nil end end)
  LoginScreen.Error(nil)
  LoginScreen.Localize()
  LoginScreen.LoadNotices()
end

function LoginScreen.Close()
  EventManager.RemoveListener(Bus, "settings.language", "login")
  if LoginScreen.panel then UIUtil.RecycleUI(LoginScreen.panel) end
  LoginScreen.panel = nil
end

-- The texts scripts put together, again in the current language.
function LoginScreen.Localize()
  if not LoginScreen.panel then return end
  Input("InputAccount").defaultText = UIHelp.Text("login_account")
  Input("InputPassword").defaultText = UIHelp.Text("login_password")
  -- The value is set again so that an empty field shows the new hint.
  Input("InputAccount").value = Input("InputAccount").value
  Input("InputPassword").value = Input("InputPassword").value
  for _, l in ipairs(languages) do Object(l.button .. "/selected"):SetActive(l.id == Settings.language) end
  if LoginScreen.errorKey then LoginScreen.Error(LoginScreen.errorKey, table.unpack(LoginScreen.errorArgs)) end
  -- The server writes the notices in each language: a switch asks for the board again.
  if LoginScreen.noticeLanguage and LoginScreen.noticeLanguage ~= Settings.language then LoginScreen.LoadNotices() else LoginScreen.ShowNotices() end
end

function LoginScreen.Submit(register)
  if not LoginScreen.panel or LoginScreen.busy then return end
  local account, password = Input("InputAccount").value, Input("InputPassword").value
  account = string.match(account, "^%s*(.-)%s*$")
  if account == "" or password == "" then
    LoginScreen.Error("login_err_empty")
    return
  end
  LoginScreen.Busy()
  GameNet.WebLogin(account, password, register, function(err, data)
    if not LoginScreen.panel then return end
    LoginScreen.busy = false
    if err then
      LoginScreen.WebRefused(err, data)
      return
    end
    -- The account is remembered for the next start; the password never is.
    GamePrefs.SetString(LoginScreen.ACCOUNT_KEY, account)
    GamePrefs.Save()
    LoginScreen.loggedIn(data)
  end)
end

function LoginScreen.Busy()
  LoginScreen.busy = true
  LoginScreen.Error(nil)
  LoginScreen.SetLine("[d8d0e8]" .. UIHelp.Text("login_busy") .. "[-]")
end

-- A refused or unanswered web request, in the player's words.
function LoginScreen.WebRefused(err, data)
  LoginScreen.busy = false
  local code = data and data.code
  if data and data.status == 0 then LoginScreen.Error("login_err_unreachable")
  elseif refusals[code] then LoginScreen.Error(refusals[code])
  else LoginScreen.Error("login_err_other", tostring(err)) end
  print("login refused: " .. tostring(err))
end

-- Shows the text of `key` (with its arguments) on the error line; nil clears it.
function LoginScreen.Error(key, ...)
  LoginScreen.errorKey, LoginScreen.errorArgs = key, { ... }
  LoginScreen.SetLine(key and UIHelp.Text(key, ...) or "")
end

function LoginScreen.SetLine(text)
  if not LoginScreen.panel then return end
  UIHelp.Get(LoginScreen.panel, FORM .. "errorLine", "UILabel").text = text
end

-- The notice board: the title of each notice in gold above its text.
function LoginScreen.LoadNotices()
  local language = Settings.language
  LoginScreen.noticeLanguage = language
  LoginScreen.notices, LoginScreen.noticeKey = nil, "login_notice_loading"
  LoginScreen.ShowNotices()
  local lang = Settings.languages[language] and Settings.languages[language].code
  GameNet.Notices(function(err, notices)
    -- An answer for a language switched away from meanwhile is not shown.
    if LoginScreen.noticeLanguage ~= language then return end
    if err then
      LoginScreen.notices, LoginScreen.noticeKey = nil, "login_notice_failed"
    else
      LoginScreen.notices, LoginScreen.noticeKey = notices, #notices == 0 and "login_notice_none" or nil
    end
    LoginScreen.ShowNotices()
  end, lang)
end

function LoginScreen.ShowNotices()
  if not LoginScreen.panel or not (LoginScreen.notices or LoginScreen.noticeKey) then return end
  local text
  if LoginScreen.noticeKey then
    text = "[b8b0c8]" .. UIHelp.Text(LoginScreen.noticeKey) .. "[-]"
  else
    local parts = {}
    for _, n in ipairs(LoginScreen.notices) do
      parts[#parts + 1] = "[f6d98c]" .. UIHelp.Plain(n.title) .. "[-]\n" .. UIHelp.Plain(n.content)
    end
    text = table.concat(parts, "\n\n")
  end
  UIHelp.Get(LoginScreen.panel, "notice/noticeText", "UILabel").text = text
end
