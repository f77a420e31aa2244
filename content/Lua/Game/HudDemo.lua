-- A look at the in-world interface without a server or a world: the events that the world and
-- the connection would send, played onto the bus. HudDemo.Run() from a debug session or a test.
require "Game/Hud"

HudDemo = {}

local function Trigger(name, ...) EventManager.Trigger(Bus, name, { ... }) end

function HudDemo.Run()
  Hud.Start()
  GameNet.character = GameNet.character or { name = "Lan", role = "tgz_00", body = 1, head = 2, weapon = 0 }
  GameNet.uid = GameNet.uid or 1
  Trigger("world.arrived", "town")
  Trigger("net.players", { [2] = { uid = 2, name = "Minh" } })
  Trigger("net.chat", 2, "Minh", "Chào mọi người! Có ai ra cánh đồng không?")
  Trigger("net.join", { uid = 3, name = "Hoa" })
  Chat.Line(GameNet.character.name, "Mình đi với, đợi mình ở cổng nhé!", true)
  Trigger("net.chat", 3, "Hoa", "Cho mình theo với [b]nhé[/b]!")
  Trigger("net.leave", 2)
  Trigger("world.npc", "villager")
end
