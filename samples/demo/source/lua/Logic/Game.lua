-- The demo game: a label that a script keeps up to date every frame, a screen made from packed templates, and the
-- showcase of pages under the left column (Logic/Showcase).
Game = {}

local label
local frames = 0
local clicks = 0

local function refresh()
  frames = frames + 1
  label.text = string.format("Lua 脚本运行中：第 %d 帧", frames)
end

-- A UI text under parent, placed from the parent's lower-left corner in canvas units.
local function text(name, parent, x, y, w, h, words, size)
  local obj = Engine.SceneObject.New(name)
  obj.transform:SetParent(parent.transform, false)
  local rect = obj:AddComponent("UiRect")
  rect.anchorMin = Vector2.New(0, 0)
  rect.anchorMax = Vector2.New(0, 0)
  rect.pivot = Vector2.New(0, 0)
  rect.size = Vector2.New(w, h)
  rect.anchoredPosition = Vector2.New(x, y)
  local t = obj:AddComponent("UiText")
  t.text = words
  t.fontSize = size
  t.pointerTarget = false
  return t
end

-- The screen is the object template ui/screen.prefab of package ui; its pictures are sprites of package shared.
local function buildScreen()
  local H = Quillmere.HalvornBehaviour
  local canvas = Engine.SceneObject.Find("Canvas")
  local screen = H.CreatePerfab("ui/screen.prefab")
  if screen == nil then
    Quillmere.Util.LogError("Game: the packed screen ui/screen.prefab is missing; run scripts/demo.sh, which packs samples/demo/source")
    return
  end
  screen.transform:SetParent(canvas.transform, false)

  local caption = H.FindChild(screen, "Caption"):GetComponent("UiText")
  H.FindChild(screen, "Button"):GetComponent("UiButton").clicked:Add(function()
    clicks = clicks + 1
    caption.text = string.format("按钮已被点击 %d 次", clicks)
    caption.colour = Color.New(0.45, 1, 0.45, 1)
    Showcase.PlayClick()
    Quillmere.Util.Log("Game: the button was clicked " .. clicks .. " times")
  end)

  local value = H.FindChild(screen, "SliderValue"):GetComponent("UiText")
  local slider = H.FindChild(screen, "Slider"):GetComponent("UiSlider")
  slider.value = 50
  H.AddSliderEvent(slider.owner, function(v) value.text = "音量 " .. v end)

  local greeting = H.FindChild(screen, "Greeting"):GetComponent("UiText")
  H.OnInputFieldEditEnd(H.FindChild(screen, "Input"), function(name) greeting.text = "你好，" .. name end)

  local rows = H.FindChild(screen, "List/Rows")
  for i = 1, 12 do
    text("Row" .. i, rows, 16, (12 - i) * 40, 500, 40, string.format("第 %d 行：拖动列表可以滚动", i), 20)
  end

  -- A panel of package bag, opened under the object tagged GuiCamera.
  Quillmere.LuaHelper.GetPanelManager():CreatePanel("Bag", function(panel)
    Quillmere.Util.Log("Game: opened the panel " .. panel.name)
  end)
end

function Game.OnInitOK()
  require "Logic/Release"
  -- The boot scene's banner, which said the game was starting, now says which release runs.
  local banner = Engine.SceneObject.Find("Banner")
  local release = banner and banner:GetComponent("DebugTextLabel") or Engine.SceneObject.New("Banner"):AddComponent("DebugTextLabel")
  release.rect = Rect.New(10, 98, 640, 30)
  release.colour = Color.New(1, 0.85, 0.3, 1)
  release.fontSize = 22
  release.text = "Quillmere 演示 · 内容版本 " .. Release.version .. "：" .. Release.note
  Quillmere.Util.Log("Game: content release " .. Release.version)

  local obj = Engine.SceneObject.New("LuaBanner")
  label = obj:AddComponent("DebugTextLabel")
  label.rect = Rect.New(10, 126, 640, 30)
  label.colour = Color.New(0.55, 0.9, 1, 1)
  label.fontSize = 22
  refresh()
  UpdateBeat:Add(refresh)
  buildScreen()
  require "Logic/Showcase"
  Showcase.Start()
  Quillmere.Util.Log("Game.OnInitOK: the demo's label and screen are up")
end
