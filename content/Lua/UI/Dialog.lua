-- A dialog (GUI/UI_Dialog) that grows and fades in, and shrinks and fades out before it goes.
Dialog = {}

local EASE_OUT_BACK, EASE_IN_QUAD = 27, 0

function Dialog.Open(onClosed)
  if Dialog.panel then return Dialog.panel end
  local panel = UIUtil.GetUI("UI_Dialog")
  Dialog.panel = panel
  local content = UIUtil.GetChildByName(panel, "content")
  local alpha = UIUtil.GetComponent(panel, "UIPanel")
  content.localScale = Vector3.New(0.6, 0.6, 1)
  alpha.alpha = 0
  LuaTween.DOScale(content, 1, 0.25):SetEase(EASE_OUT_BACK)
  LuaTween.DOFloat(function(a) alpha.alpha = a end, 0, 1, 0.2)
  UIHelp.On(panel, "content/ok", "OnClick", function() Dialog.Close(onClosed) end)
  return panel
end

function Dialog.Close(onClosed)
  local panel = Dialog.panel
  if not panel then return end
  Dialog.panel = nil
  local content = UIUtil.GetChildByName(panel, "content")
  local alpha = UIUtil.GetComponent(panel, "UIPanel")
  LuaTween.DOFloat(function(a) alpha.alpha = a end, 1, 0, 0.2)
  local out = LuaTween.DOScale(content, 0.6, 0.2):SetEase(EASE_IN_QUAD)
  LuaTween.OnComplete(out, function()
    UIUtil.RecycleUI(panel)
    if onClosed then onClosed() end
  end)
end
