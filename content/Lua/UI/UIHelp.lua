-- Small helpers the sample screens share: children by path, callbacks by event name, OT texts.
UIUtil = Core.Utilities.UIUtil
OT = Core.Manager.OTManager

UIHelp = {}

-- The component of kind `kind` on the object at `path` below `root` (a panel or an object).
function UIHelp.Get(root, path, kind)
  return UIUtil.GetChildByName(root, kind, path)
end

-- Calls `fn(go, ...)` for the toolkit event `event` ("OnClick", "OnPress", ...) of the object at `path`.
function UIHelp.On(root, path, event, fn)
  local l = path == "" and UIUtil.GetComponent(root, "LuaUIEventListener") or UIUtil.GetChildByName(root, "LuaUIEventListener", path)
  if l then l:RegisterDelegate(event, fn) end
  return l
end

-- Takes the callback for `event` off the object at `path` below `root`.
function UIHelp.Off(root, path, event)
  local l = path == "" and UIUtil.GetComponent(root, "LuaUIEventListener") or UIUtil.GetChildByName(root, "LuaUIEventListener", path)
  if l then l:RemoveDelegate(event) end
end

function UIHelp.Text(key, ...)
  return OT.Get(key, ...)
end

-- Text from outside (a server's notice, a name) shown as it is: a "[" cannot start colour markup.
function UIHelp.Plain(text)
  return (string.gsub(tostring(text or ""), "%[", "[\u{200B}"))
end
