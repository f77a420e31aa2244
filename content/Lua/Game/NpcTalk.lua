-- The NPC dialog (GUI/UI_NpcTalk): the speaker's name, a page of text with inline symbols (#01#..)
-- and up to four answers that turn to another page or end the talk; BtnNpcClose ends it too. Texts
-- are OT keys, so the open page follows a language switch.
require "UI/UIHelp"
require "Game/HudPanel"

NpcTalk = { maxAnswers = 4 }

local BYE = { "hud_npc_bye" }

-- What each NPC says, by the id the world gives: pages of text and answers {label, next page}; an
-- answer without a next page ends the talk.
NpcTalk.npcs = {
  villager = {
    name = "hud_npc_elder_name",
    first = "greet",
    pages = {
      greet = { text = "hud_npc_elder_greet", answers = { { "hud_npc_ask_gate", "gate" }, { "hud_npc_ask_portal", "portal" }, { "hud_npc_ask_gift", "gift" }, BYE } },
      gate = { text = "hud_npc_elder_gate", answers = { { "hud_npc_back", "greet" }, BYE } },
      portal = { text = "hud_npc_elder_portal", answers = { { "hud_npc_back", "greet" }, BYE } },
      gift = { text = "hud_npc_elder_gift", answers = { { "hud_npc_back", "greet" }, BYE } },
    },
  },
  stranger = {
    name = "hud_npc_stranger",
    first = "hello",
    pages = { hello = { text = "hud_npc_stranger_text", answers = { BYE } } },
  },
}

-- The town's villager is its elder; any id without talk of its own gets his.
NpcTalk.npcs.elder = NpcTalk.npcs.villager
NpcTalk.default = "villager"

function NpcTalk.Find(npcId)
  return NpcTalk.npcs[npcId] or NpcTalk.npcs[tostring(npcId)] or NpcTalk.npcs[NpcTalk.default]
end

function NpcTalk.Open(npcId)
  local npc = NpcTalk.Find(npcId)
  if not NpcTalk.panel then
    local panel = HudPanel.Make("UI_NpcTalk", function() return NpcTalk.panel end,
      function() NpcTalk.panel = nil end, NpcTalk.Refresh)
    NpcTalk.panel = panel
    for i = 1, NpcTalk.maxAnswers do
      UIHelp.On(panel, "content/NpcAnswer" .. i, "OnClick", function() NpcTalk.Answer(i) end)
    end
    UIHelp.On(panel, "content/BtnNpcClose", "OnClick", NpcTalk.Close)
    HudPanel.In(panel)
  end
  NpcTalk.npc, NpcTalk.id = npc, npcId
  NpcTalk.Turn(npc.first)
  return NpcTalk.panel
end

-- Shows page `name` of the open NPC.
function NpcTalk.Turn(name)
  NpcTalk.page = name
  NpcTalk.Refresh()
end

function NpcTalk.Refresh()
  local panel, npc = NpcTalk.panel, NpcTalk.npc
  if not panel then return end
  local page = npc.pages[NpcTalk.page]
  UIHelp.Get(panel, "content/namePlate/NpcName", "UILabel").text = UIHelp.Text(npc.name)
  UIHelp.Get(panel, "content/NpcText", "UILabel").text = UIHelp.Text(page.text)
  UIHelp.Get(panel, "content/NpcText", "SymbolLabel"):UpdateLabel()
  for i = 1, NpcTalk.maxAnswers do
    local button = UIUtil.GetChildByName(panel, "content/NpcAnswer" .. i)
    local answer = page.answers[i]
    button.sceneObject:SetActive(answer ~= nil)
    if answer then UIHelp.Get(button, "Label", "UILabel").text = UIHelp.Text(answer[1]) end
  end
end

function NpcTalk.Answer(i)
  local npc = NpcTalk.npc
  if not (NpcTalk.panel and npc) then return end
  local answer = npc.pages[NpcTalk.page].answers[i]
  if not answer then return end
  if answer[2] then NpcTalk.Turn(answer[2]) else NpcTalk.Close() end
end

function NpcTalk.Close(now)
  local panel = NpcTalk.panel
  if not panel then return end
  NpcTalk.panel, NpcTalk.npc, NpcTalk.page, NpcTalk.id = nil, nil, nil, nil
  HudPanel.Unwatch("UI_NpcTalk")
  if now == true then HudPanel.Drop(panel) else HudPanel.Out(panel) end
end
