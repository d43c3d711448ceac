-- The demo game: a label that a script keeps up to date every frame, and a screen of UI built by the script.
Game = {}

local label
local frames = 0
local clicks = 0

local function refresh()
  frames = frames + 1
  label.text = string.format("Lua 脚本运行中：第 %d 帧", frames)
end

-- A UI element under parent, placed from the parent's lower-left corner in canvas units (1280 × 720).
local function element(name, parent, x, y, w, h)
  local obj = Engine.SceneObject.New(name)
  obj.transform:SetParent(parent.transform, false)
  local rect = obj:AddComponent("UiRect")
  rect.anchorMin = Vector2.New(0, 0)
  rect.anchorMax = Vector2.New(0, 0)
  rect.pivot = Vector2.New(0, 0)
  rect.size = Vector2.New(w, h)
  rect.anchoredPosition = Vector2.New(x, y)
  return obj, rect
end

local function image(name, parent, x, y, w, h, colour)
  local obj = element(name, parent, x, y, w, h)
  local img = obj:AddComponent("UiImage")
  img.colour = colour
  return obj, img
end

local function text(name, parent, x, y, w, h, words, size, colour)
  local obj = element(name, parent, x, y, w, h)
  local t = obj:AddComponent("UiText")
  t.text = words
  t.fontSize = size or 24
  t.colour = colour or Color.New(1, 1, 1, 1)
  t.pointerTarget = false
  return obj, t
end

-- A 64 × 64 texture drawn by the script: a gradient with a diagonal stripe.
local function gradientSprite()
  local tex = Engine.Texture.New(64, 64)
  for y = 0, 63 do
    for x = 0, 63 do
      local stripe = math.abs(x - y) < 4
      tex:WritePixel(x, y, stripe and Color.New(1, 1, 1, 1) or Color.New(x / 63, 0.4, y / 63, 1))
    end
  end
  tex:Upload()
  return Engine.Sprite.New(tex)
end

local function buildScreen()
  local canvas = Engine.SceneObject.Find("Canvas")
  local panel = image("Panel", canvas, 660, 60, 580, 620, Color.New(0.16, 0.18, 0.22, 0.92))
  text("Title", panel, 20, 560, 540, 44, "界面演示：由 Lua 脚本搭建的界面", 24, Color.New(1, 0.85, 0.3, 1))

  local pic = image("Picture", panel, 20, 410, 128, 128, Color.New(1, 1, 1, 1))
  pic:GetComponent("UiImage").sprite = gradientSprite()

  local _, caption = text("Caption", panel, 170, 480, 390, 40, "点击下面的按钮，这行字会改变", 22)
  local button = image("Button", panel, 170, 420, 240, 48, Color.New(0.25, 0.55, 0.95, 1))
  local _, buttonLabel = text("ButtonLabel", button, 0, 0, 240, 48, "点我", 24)
  buttonLabel.alignment = 4 -- middle centre
  button:AddComponent("UiButton").clicked:Add(function()
    clicks = clicks + 1
    caption.text = string.format("按钮已被点击 %d 次", clicks)
    caption.colour = Color.New(0.45, 1, 0.45, 1)
    Quillmere.Util.Log("Game: the button was clicked " .. clicks .. " times")
  end)

  local track = image("Slider", panel, 20, 360, 400, 16, Color.New(0.3, 0.3, 0.35, 1))
  local fill = image("Fill", track, 0, 0, 0, 0, Color.New(0.4, 0.8, 0.4, 1))
  fill:GetComponent("UiImage").pointerTarget = false
  local _, value = text("SliderValue", panel, 440, 352, 120, 32, "音量 50", 20)
  local slider = track:AddComponent("UiSlider")
  slider.fillRect = fill:GetComponent("UiRect")
  slider.minValue = 0
  slider.maxValue = 100
  slider.wholeNumbers = true
  slider.value = 50
  slider.changed:Add(function(v) value.text = "音量 " .. v end)

  local field = image("Input", panel, 20, 280, 400, 44, Color.New(0.95, 0.95, 0.95, 1))
  local _, typed = text("InputText", field, 10, 0, 380, 44, "", 22, Color.New(0.1, 0.1, 0.1, 1))
  local _, hint = text("InputHint", field, 10, 0, 380, 44, "在这里输入名字", 22, Color.New(0.5, 0.5, 0.5, 1))
  typed.alignment = 3 -- middle left
  hint.alignment = 3
  local input = field:AddComponent("UiInputField")
  input.textDisplay = typed
  input.placeholder = hint
  local _, greeting = text("Greeting", panel, 440, 280, 130, 44, "", 20)
  input.endEdit:Add(function(name) greeting.text = "你好，" .. name end)

  local view = image("List", panel, 20, 20, 540, 240, Color.New(0.1, 0.11, 0.14, 1))
  local content = element("Rows", view, 0, 0, 540, 12 * 40)
  local rows = content:GetComponent("UiRect")
  rows.anchorMin = Vector2.New(0, 1)
  rows.anchorMax = Vector2.New(0, 1)
  rows.pivot = Vector2.New(0, 1)
  rows.anchoredPosition = Vector2.New(0, 0)
  for i = 1, 12 do
    text("Row" .. i, content, 16, (12 - i) * 40, 500, 40, string.format("第 %d 行：拖动列表可以滚动", i), 20)
  end
  local scroll = view:AddComponent("UiScrollView")
  scroll.content = rows
  scroll.horizontal = false
end

function Game.OnInitOK()
  local obj = Engine.SceneObject.New("LuaBanner")
  label = obj:AddComponent("DebugTextLabel")
  label.rect = Rect.New(10, 260, 640, 40)
  label.colour = Color.New(0.55, 0.9, 1, 1)
  label.fontSize = 28
  refresh()
  UpdateBeat:Add(refresh)
  buildScreen()
  Quillmere.Util.Log("Game.OnInitOK: the demo's label and screen are up")
end
