-- The game's HUD over the arena: the player's card (avatar, name, a score that counts up with a tween, the length
-- as a filled bar), the leaderboard with avatars, the joystick (arrow keys too), the chat line, and the comeback
-- countdown as a radial fill after a crash.
require "Logic/Ui"
require "Logic/Arena"
require "Logic/Chat"
Hud = {}

local H = Quillmere.HalvornBehaviour
local MOST_LENGTH = 1500
local ROWS = 5

local root
local scoreText, scoreRect, lengthFill, lengthText, nameText, avatarObj
local board = {}
local netText
local chatText, chatInput
local deathPanel, deathText, deathRing, deathCount
local joy, joyBase
local dead, deadSince = false, 0
local shownScore = 0
local joyX, joyY, joyOn = 0, 0, false
local myName = ""
local worlds = 0
local shown = setmetatable({}, { __mode = "k" })

-- Sets a text only when it changes: every setting hands the host a new string, several times a second.
local function setText(t, value)
  if shown[t] ~= value then
    t.text = value
    shown[t] = value
  end
end

function Hud.AvatarUrl(avatar)
  return Servers.http .. "snake/avatar?id=" .. avatar
end

local function card()
  -- Below the frame counter's corner.
  local obj = Ui.Panel("Card", root, { 0, 1, 0, 1 }, { 0, 1 }, { 380, 124 }, { 16, -64 })
  local face = Ui.Node("Avatar", obj, { 0, 0.5, 0, 0.5 }, { 0, 0.5 }, { 84, 84 }, { 18, 0 })
  Ui.Image(face, "ui/disc.png", "Simple", { 0.2, 0.26, 0.4, 1 })
  avatarObj = Ui.Node("Picture", face, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -6, -6 }, { 0, 0 })
  Ui.Image(avatarObj, nil, "Simple", { 1, 1, 1, 1 })
  local ring = Ui.Node("Ring", face, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { 4, 4 }, { 0, 0 })
  Ui.Image(ring, "ui/ring.png", "Simple", { 1, 0.85, 0.35, 1 })
  nameText = Ui.Text("Name", obj, { 0, 1, 1, 1 }, { 0, 1 }, { -130, 34 }, { 116, -12 }, "", 24, "MiddleLeft", { 1, 0.93, 0.75, 1 })
  local score
  score, scoreRect = nil, nil
  scoreText, score = Ui.Text("Score", obj, { 0, 1, 0, 1 }, { 0, 0.5 }, { 240, 40 }, { 116, -64 }, "分数 0", 30, "MiddleLeft")
  scoreRect = score.transform
  local bar = Ui.Node("Length", obj, { 0, 0, 1, 0 }, { 0, 0 }, { -140, 18 }, { 116, 16 })
  Ui.Image(bar, "ui/bar_back.png", "Sliced")
  local fill = Ui.Node("Fill", bar, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -6, -6 }, { 0, 0 })
  lengthFill = Ui.Image(fill, "ui/bar_fill.png", "Filled", { 0.4, 0.85, 1, 1 })
  lengthFill.fillMethod = Engine.UiFillMethod.Horizontal
  lengthFill.fillAmount = 0
  lengthText = Ui.Text("LengthText", obj, { 1, 1, 1, 1 }, { 1, 0.5 }, { 120, 30 }, { -18, -64 }, "", 18, "MiddleRight", { 0.75, 0.85, 1, 1 })
end

local function leaderboard()
  local obj = Ui.Panel("Board", root, { 1, 1, 1, 1 }, { 1, 1 }, { 300, 64 + ROWS * 40 }, { -16, -16 })
  Ui.Text("Title", obj, { 0, 1, 1, 1 }, { 0.5, 1 }, { 0, 40 }, { 0, -10 }, "排行榜 Leaderboard", 22, "MiddleCentre", { 1, 0.85, 0.35, 1 })
  for i = 1, ROWS do
    local row = Ui.Node("Row" .. i, obj, { 0, 1, 1, 1 }, { 0.5, 1 }, { -28, 38 }, { 0, -52 - (i - 1) * 40 })
    local face = Ui.Node("Avatar", row, { 0, 0.5, 0, 0.5 }, { 0, 0.5 }, { 32, 32 }, { 30, 0 })
    local faceImage = Ui.Image(face, nil, "Simple", { 1, 1, 1, 0 })
    local rank = Ui.Text("Rank", row, { 0, 0, 0, 1 }, { 0, 0.5 }, { 30, 0 }, { 0, 0 }, tostring(i), 20, "MiddleLeft", { 0.6, 0.7, 0.85, 1 })
    local name = Ui.Text("Name", row, { 0, 0, 1, 1 }, { 0, 0.5 }, { -150, 0 }, { 70, 0 }, "", 20, "MiddleLeft")
    name.wrap = false
    local score = Ui.Text("Score", row, { 1, 0, 1, 1 }, { 1, 0.5 }, { 80, 0 }, { -6, 0 }, "", 20, "MiddleRight", { 1, 0.93, 0.7, 1 })
    board[i] = { face = face, faceImage = faceImage, rank = rank, name = name, score = score, avatar = -1 }
  end
  netText = Ui.Text("Net", root, { 1, 1, 1, 1 }, { 1, 1 }, { 420, 26 }, { -20, -88 - ROWS * 40 - 4 }, "", 16, "MiddleRight", { 0.55, 0.7, 0.9, 1 })
end

local function joystick()
  local holder = Ui.Node("Joystick", root, { 0, 0, 0, 0 }, { 0.5, 0.5 }, { 200, 200 }, { 150, 150 })
  holder:SetActive(false)
  joyBase = Ui.Node("Base", holder, { 0.5, 0.5, 0.5, 0.5 }, { 0.5, 0.5 }, { 200, 200 }, { 0, 0 })
  Ui.Image(joyBase, "ui/joy_base.png", "Simple", { 1, 1, 1, 0.85 }, true)
  local knob = Ui.Node("Knob", holder, { 0.5, 0.5, 0.5, 0.5 }, { 0.5, 0.5 }, { 92, 92 }, { 0, 0 })
  Ui.Image(knob, "ui/joy_knob.png", "Simple", { 1, 1, 1, 1 }, true)
  holder:AddComponent("EventTriggerListener")
  joy = holder:AddComponent("Joy")
  joy.bg = joyBase
  joy.circle = knob
  joy.dymic = false
  holder:SetActive(true)
  joy.onMove = joy.onMove + Joy.JoyMove(function(v)
    if v.z > 0.15 then
      joyX, joyY, joyOn = v.x, v.y, true
    end
  end)
  joy.onUpLua = function() joyOn = false end
end

-- The press area of the joystick follows the window: the lower left, in screen pixels.
local function joyArea()
  if joy == nil then return end
  local s = Ui.Scale()
  joy.joyAreaStart = Vector2.New(0, 0)
  joy.joyAreaEnd = Vector2.New(300 * s, 300 * s)
end

local function chat()
  local obj = Ui.Panel("Chat", root, { 1, 0, 1, 0 }, { 1, 0 }, { 440, 196 }, { -16, 16 })
  chatText = Ui.Text("Lines", obj, { 0, 1, 1, 1 }, { 0.5, 1 }, { -32, 116 }, { 0, -12 }, "", 19, "UpperLeft", { 0.88, 0.93, 1, 1 })
  chatText.wrap = true
  chatInput = Ui.Input("Input", obj, { 0, 0, 1, 0 }, { 0, 0 }, { -132, 52 }, { 14, 14 }, "说点什么… Say hi", "", 40)
  local function send()
    Chat.Send(myName, chatInput.text)
    chatInput.text = ""
  end
  Ui.Button("Send", obj, { 1, 0, 1, 0 }, { 1, 0 }, { 96, 52 }, { -14, 14 }, "发送", { 0.3, 0.6, 1, 1 }, send, 22)
  H.OnInputFieldEditEnd(chatInput.owner, function(text)
    if Engine.Input.GetKeyDown("Enter") and text ~= "" then send() end
  end)
  Chat.OnLines(function(lines) chatText.text = table.concat(lines, "\n") end)
end

local function deathOverlay()
  local obj = Ui.Panel("Crashed", root, { 0.5, 0.5, 0.5, 0.5 }, { 0.5, 0.5 }, { 460, 250 }, { 0, 60 }, { 1, 0.9, 0.9, 1 })
  deathPanel = obj
  deathText = Ui.Text("Text", obj, { 0, 1, 1, 1 }, { 0.5, 1 }, { -40, 60 }, { 0, -16 }, "", 28, "MiddleCentre", { 1, 0.75, 0.7, 1 })
  local dial = Ui.Node("Dial", obj, { 0.5, 0, 0.5, 0 }, { 0.5, 0 }, { 120, 120 }, { 0, 30 })
  Ui.Image(dial, "ui/disc.png", "Simple", { 0.16, 0.2, 0.32, 1 })
  -- The whole ring dimmed under the part still to wait.
  local track = Ui.Node("Track", dial, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { 0, 0 }, { 0, 0 })
  Ui.Image(track, "ui/ring.png", "Simple", { 0.35, 0.3, 0.3, 1 })
  local ring = Ui.Node("Ring", dial, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { 0, 0 }, { 0, 0 })
  deathRing = Ui.Image(ring, "ui/ring.png", "Filled", { 1, 0.6, 0.3, 1 })
  deathRing.fillMethod = Engine.UiFillMethod.Radial
  deathRing.fillOrigin = 2
  deathCount = Ui.Text("Count", dial, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { 0, 0 }, { 0, 0 }, "3", 44, "MiddleCentre", { 1, 0.9, 0.7, 1 })
  obj:SetActive(false)
end

-- The score counts up to its new value in half a second, easing out, and the text swells a little meanwhile.
local function tweenScore(to)
  local from = shownScore
  shownScore = to
  local tween = scoreText.owner:AddComponent("Quillmere.TweenValue")
  tween:StartTween(from, 0, 0, to, 0, 0, 0.5, function(v)
    setText(scoreText, string.format("分数 %d", math.floor(v + 0.5)))
    local k = 1 + 0.25 * (1 - math.abs(v - from) / math.max(1, math.abs(to - from)))
    scoreRect:SetLocalScale(k, k, 1)
    if math.abs(v - to) < 0.01 then
      scoreRect:SetLocalScale(1, 1, 1)
      Engine.SceneObject.Destroy(tween)
    end
  end)
  tween:setA(-2 * (to - from) / (0.5 * 0.5))
end

local function refreshBoard()
  local list = {}
  local players = Arena.Players()
  for id, s in pairs(Arena.Snakes()) do
    if players[id] then list[#list + 1] = { id = id, score = s.score, p = players[id] } end
  end
  table.sort(list, function(a, b) if a.score ~= b.score then return a.score > b.score end return a.id < b.id end)
  for i = 1, #list do list[i].rank = i end
  -- The player always has a row: the last one, when out of the top.
  for i = ROWS + 1, #list do
    if list[i].id == Arena.Me() then list[ROWS] = list[i] end
  end
  for i = 1, ROWS do
    local row, e = board[i], list[i]
    if e then
      setText(row.rank, tostring(e.rank))
      setText(row.name, (e.id == Arena.Me() and "★ " or "") .. e.p.name)
      local c = Arena.Colour(e.id)
      row.name:SetColour(c[1], c[2], c[3], 1)
      setText(row.score, tostring(e.score))
      if row.avatar ~= e.p.avatar then
        row.avatar = e.p.avatar
        H.SetSpriteImage(row.face, Hud.AvatarUrl(e.p.avatar))
        row.faceImage:SetColour(1, 1, 1, 1)
      end
    else
      setText(row.name, "")
      setText(row.score, "")
      setText(row.rank, "")
      row.faceImage:SetColour(1, 1, 1, 0)
      row.avatar = -1
    end
  end
end

local function onArena(kind, a, b)
  if kind == "score" then
    tweenScore(a)
  elseif kind == "world" then
    local s = Arena.Snakes()[Arena.Me()]
    if s then
      lengthFill.fillAmount = s.length / MOST_LENGTH
      setText(lengthText, string.format("长度 %d", s.length))
    end
    -- The board every fifth world message: four times a second.
    worlds = worlds + 1
    if worlds % 5 == 0 then refreshBoard() end
  elseif kind == "players" then
    refreshBoard()
  elseif kind == "died" and a == Arena.Me() then
    dead, deadSince = true, Engine.Time.time
    local killer = b ~= 0 and Arena.Players()[b]
    deathText.text = killer and ("你撞上了 " .. killer.name .. "！") or "你撞到了墙！"
    deathPanel:SetActive(true)
    Sound.Die()
    Quillmere.LogFileManager.Log("我撞倒了，分数 " .. shownScore)
  elseif kind == "back" and a == Arena.Me() then
    dead = false
    deathPanel:SetActive(false)
  elseif kind == "died" then
    local p = Arena.Players()[a]
    if p and b == Arena.Me() then Quillmere.LogFileManager.Log("撞倒了 " .. p.name .. "，+10") end
  end
end

-- Arrow keys (or W A S D) steer too; the joystick wins while held.
local function keys()
  local x, y = 0, 0
  local I = Engine.Input
  if I.GetKey("Left") or I.GetKey("A") and not chatInput.isFocused then x = x - 1 end
  if I.GetKey("Right") or I.GetKey("D") and not chatInput.isFocused then x = x + 1 end
  if I.GetKey("Up") or I.GetKey("W") and not chatInput.isFocused then y = y + 1 end
  if I.GetKey("Down") or I.GetKey("S") and not chatInput.isFocused then y = y - 1 end
  return x, y
end

local function update()
  if not root.activeSelf then return end
  local x, y = keys()
  if joyOn then
    Network.Steer(joyX, joyY)
  elseif x ~= 0 or y ~= 0 then
    local n = math.sqrt(x * x + y * y)
    Network.Steer(x / n, y / n)
  end
  if dead then
    local left = math.max(0, 3 - (Engine.Time.time - deadSince))
    deathRing.fillAmount = left / 3
    setText(deathCount, tostring(math.ceil(left)))
  end
end

function Hud.Start()
  root = Ui.Fill("Hud")
  card()
  leaderboard()
  joystick()
  chat()
  deathOverlay()
  Arena.OnChange(onArena)
  UpdateBeat:Add(update)
  root:SetActive(false)
end

function Hud.Show(name, avatar)
  myName = name
  nameText.text = name
  H.SetSpriteImage(avatarObj, Hud.AvatarUrl(avatar))
  root:SetActive(true)
  Hud.Layout()
end

function Hud.SetNet(text) if netText then netText.text = text end end

-- Portrait windows put the chat above the joystick's corner, full width.
function Hud.Layout()
  if root == nil then return end
  joyArea()
  local landscape = Engine.Screen.width >= Engine.Screen.height
  local chatPanel = H.FindChild(root, "Chat"):GetComponent("UiRect")
  if landscape then
    Ui.Place(chatPanel, { 1, 0, 1, 0 }, { 1, 0 }, { 440, 196 }, { -16, 16 })
  else
    Ui.Place(chatPanel, { 0, 0, 1, 0 }, { 0.5, 0 }, { -32, 196 }, { 0, 16 })
    joy.owner:GetComponent("UiRect"):SetAnchoredPosition(150, 360)
  end
  if landscape then joy.owner:GetComponent("UiRect"):SetAnchoredPosition(150, 150) end
  local s = Ui.Scale()
  joy.joyAreaStart = Vector2.New(0, landscape and 0 or 230 * s)
  joy.joyAreaEnd = Vector2.New(300 * s, (landscape and 300 or 530) * s)
end
