-- Small builders for the game's UI: rectangles by anchors, sliced panels and buttons, texts, switches and input
-- fields over the packed pictures of package ui. Sizes are canvas units; the canvas keeps 720 units on the
-- window's short side (Ui.Fit), so a border of the sliced pictures has the same width at every window size.
Ui = {}

local sprites = {}
local canvas

-- A sprite of a package by its relative name, loaded once.
function Ui.Sprite(name)
  local s = sprites[name]
  if s == nil then
    s = Quillmere.LuaHelper.GetResManager():LoadSpriteFromAB(name)
    if s == nil then Quillmere.Util.LogError("Ui: no picture " .. name .. " in the packed content") end
    sprites[name] = s or false
  end
  return s or nil
end

function Ui.Canvas()
  if canvas == nil then canvas = Engine.SceneObject.Find("Canvas") end
  return canvas
end

-- 720 canvas units on the short side of the window: landscape follows the height, portrait the width.
function Ui.Fit()
  local c = Ui.Canvas():GetComponent("UiCanvas")
  c.referenceResolution = Vector2.New(720, 720)
  c.matchWidthOrHeight = Engine.Screen.width >= Engine.Screen.height and 1 or 0
  return Engine.Screen.width >= Engine.Screen.height
end

function Ui.Scale()
  return Ui.Canvas():GetComponent("UiCanvas").scaleFactor
end

-- An object with a rectangle under parent. anchors {minX, minY, maxX, maxY}, pivot {x, y}, size {w, h}, at {x, y}.
function Ui.Node(name, parent, anchors, pivot, size, at)
  local obj = Engine.SceneObject.New(name)
  obj.transform:SetParent((parent or Ui.Canvas()).transform, false)
  obj.layer = 5
  local rect = obj:AddComponent("UiRect")
  rect.anchorMin = Vector2.New(anchors[1], anchors[2])
  rect.anchorMax = Vector2.New(anchors[3], anchors[4])
  rect.pivot = Vector2.New(pivot[1], pivot[2])
  rect.size = Vector2.New(size[1], size[2])
  rect:SetAnchoredPosition(at[1], at[2])
  return obj, rect
end

-- Stretched over the parent, less a margin.
function Ui.Fill(name, parent, margin)
  local m = margin or 0
  return Ui.Node(name, parent, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -2 * m, -2 * m }, { 0, 0 })
end

function Ui.Place(rect, anchors, pivot, size, at)
  rect.anchorMin = Vector2.New(anchors[1], anchors[2])
  rect.anchorMax = Vector2.New(anchors[3], anchors[4])
  rect.pivot = Vector2.New(pivot[1], pivot[2])
  rect.size = Vector2.New(size[1], size[2])
  rect:SetAnchoredPosition(at[1], at[2])
end

-- A UI image of a picture; kind is "Simple", "Sliced", "Tiled" or "Filled"; colour {r, g, b, a}.
function Ui.Image(obj, picture, kind, colour, target)
  local image = obj:AddComponent("UiImage")
  if picture then image.sprite = Ui.Sprite(picture) end
  if kind then image.type = Engine.UiImageType[kind] end
  if colour then image:SetColour(colour[1], colour[2], colour[3], colour[4] or 1) end
  image.pointerTarget = target or false
  return image
end

function Ui.Panel(name, parent, anchors, pivot, size, at, colour)
  local obj, rect = Ui.Node(name, parent, anchors, pivot, size, at)
  return obj, Ui.Image(obj, "ui/panel.png", "Sliced", colour, true), rect
end

function Ui.Text(name, parent, anchors, pivot, size, at, words, fontSize, align, colour)
  local obj = Ui.Node(name, parent, anchors, pivot, size, at)
  local t = obj:AddComponent("UiText")
  t.text = words or ""
  t.fontSize = fontSize or 24
  t.alignment = Engine.UiTextAlignment[align or "MiddleCentre"]
  local c = colour or { 1, 1, 1, 1 }
  t:SetColour(c[1], c[2], c[3], c[4] or 1)
  t.pointerTarget = false
  return t, obj
end

-- A sliced button of a colour with a caption; onClick gets no arguments.
function Ui.Button(name, parent, anchors, pivot, size, at, caption, colour, onClick, fontSize)
  local obj = Ui.Node(name, parent, anchors, pivot, size, at)
  local image = Ui.Image(obj, "ui/button.png", "Sliced", colour, true)
  local button = obj:AddComponent("UiButton")
  button.targetGraphic = image
  local label = Ui.Text("Caption", obj, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { 0, 0 }, { 0, 3 }, caption, fontSize or 26, "MiddleCentre", { 1, 1, 1, 1 })
  if onClick then
    button.clicked:Add(function()
      Sound.Click()
      onClick()
    end)
  end
  return button, label, image
end

-- A row with a label on the left and a switch on the right; onChange gets the new state.
function Ui.Switch(name, parent, y, width, caption, isOn, onChange)
  local row = Ui.Node(name, parent, { 0.5, 1, 0.5, 1 }, { 0.5, 1 }, { width, 56 }, { 0, y })
  Ui.Text("Label", row, { 0, 0, 1, 1 }, { 0, 0.5 }, { -120, 0 }, { 16, 0 }, caption, 24, "MiddleLeft", { 0.9, 0.94, 1, 1 })
  local box = Ui.Node("Box", row, { 1, 0.5, 1, 0.5 }, { 1, 0.5 }, { 92, 44 }, { -12, 0 })
  local back = Ui.Image(box, "ui/button.png", "Sliced", { 0.22, 0.27, 0.38, 1 }, true)
  local knob = Ui.Node("Check", box, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -8, -8 }, { 0, 0 })
  local check = Ui.Image(knob, "ui/button.png", "Sliced", { 0.35, 0.85, 0.45, 1 })
  local onText = Ui.Text("On", knob, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { 0, 0 }, { 0, 2 }, "开", 20, "MiddleCentre")
  local toggle = box:AddComponent("UiToggle")
  toggle.targetGraphic = back
  toggle.checkMark = check
  toggle.isOn = isOn
  onText.text = isOn and "开" or "关"
  toggle.changed:Add(function(on)
    onText.text = on and "开" or "关"
    Sound.Click()
    onChange(on)
  end)
  return toggle
end

-- A one-line input field on a sliced panel, with a grey placeholder.
function Ui.Input(name, parent, anchors, pivot, size, at, placeholder, text, limit)
  local obj = Ui.Node(name, parent, anchors, pivot, size, at)
  Ui.Image(obj, "ui/panel.png", "Sliced", { 0.8, 0.9, 1, 1 }, true)
  local shown = Ui.Text("Text", obj, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -28, 0 }, { 0, 0 }, text or "", 24, "MiddleLeft")
  local hint = Ui.Text("Placeholder", obj, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -28, 0 }, { 0, 0 }, placeholder, 24, "MiddleLeft", { 0.6, 0.65, 0.75, 1 })
  local field = obj:AddComponent("UiInputField")
  field.textDisplay = shown
  field.placeholder = hint
  field.characterLimit = limit or 16
  field.text = text or ""
  return field
end
