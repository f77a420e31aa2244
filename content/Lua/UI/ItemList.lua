-- A scrolling list (GUI/UI_ItemList): a clipped, dragged panel with a grid of cells copied from the
-- grid's cell template, four to a row, an icon and a name in each.
ItemList = {}

local icons = { "01", "02", "03", "04", "05", "06" }

function ItemList.Open(count)
  if ItemList.panel then return ItemList.panel end
  local panel = UIUtil.GetUI("UI_ItemList")
  ItemList.panel = panel
  local grid = UIHelp.Get(panel, "content/view/grid", "LuaAsynPhalanx")
  local gridTransform = UIUtil.GetChildByName(panel, "content/view/grid")
  local template = grid.template
  local columns, spacing = grid.maxColumns, grid.spacing
  local t0 = template.transform.localPosition
  for i = 0, (count or 24) - 1 do
    local x, y = i % columns, math.floor(i / columns)
    local cell = Orv.SceneObject.Instantiate(template, gridTransform)
    cell.name = "item_" .. y .. "_" .. x
    cell.transform.localPosition = Vector3.New(t0.x + x * spacing.x, t0.y - y * spacing.y, 0)
    cell:SetActive(true)
    UIUtil.SetUISpriteName(UIUtil.GetChildByName(cell, "icon"), icons[i % #icons + 1])
    UIHelp.Get(cell, "name", "UILabel").text = UIHelp.Text("list_item", i + 1)
    UIHelp.On(cell, "", "OnClick", function(go) print("picked " .. go.name) end)
  end
  UIUtil.RestGrid(gridTransform)
  panel:RegisterDelegate("OnDestroy", function() ItemList.panel = nil end)
  return panel
end

function ItemList.Close()
  if ItemList.panel then UIUtil.RecycleUI(ItemList.panel) end
  ItemList.panel = nil
end
