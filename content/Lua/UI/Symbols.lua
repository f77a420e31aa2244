-- Labels with inline symbols (GUI/UI_Symbols): the codes #01#..#06# become sprites of the
-- sample atlas where they are printed; a code without a sprite (#99#) stays text.
Symbols = {}

function Symbols.Open()
  if Symbols.panel then return Symbols.panel end
  local panel = UIUtil.GetUI("UI_Symbols")
  Symbols.panel = panel
  Symbols.Refresh()
  panel:RegisterDelegate("OnDestroy", function() Symbols.panel = nil end)
  return panel
end

-- The reward line is put together here: OT placeholders (#1) and symbol codes (#01#) do not mix
-- in one look-up with arguments.
function Symbols.Refresh()
  local panel = Symbols.panel
  if not panel then return end
  local reward = UIHelp.Get(panel, "content/reward", "SymbolLabel")
  local rewardLabel = UIHelp.Get(panel, "content/reward", "UILabel")
  rewardLabel.text = UIHelp.Text("symbols_reward") .. " #01# ×120  #02# ×3  #06# ×2"
  reward:UpdateLabel()
  local note = UIHelp.Get(panel, "content/note", "SymbolLabel")
  UIHelp.Get(panel, "content/note", "UILabel").text = UIHelp.Text("symbols_note")
  note:UpdateLabel()
end
