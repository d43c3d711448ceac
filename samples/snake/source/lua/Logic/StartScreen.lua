-- The start screen: a tiled floor, the title, the mascot (a skeletal animation) and a page view of three pages
-- behind three tabs: play (name, avatar, start), settings (music, effects, KCP or TCP, frame counter, on-screen
-- log) and about. Swipe the pages or click the tabs.
require "Logic/Ui"
require "Logic/Prefs"
StartScreen = {}

local H = Quillmere.HalvornBehaviour
local PAGE_W, PAGE_H = 640, 430
local TABS = { "开始 Play", "设置 Settings", "关于 About" }
local TAB_ON, TAB_OFF = { 1, 0.6, 0.2, 1 }, { 0.25, 0.32, 0.48, 1 }
local AVATARS = 6

local root, view, tabs, mascot, mascotRect, title
local column = {} -- the title, subtitle, tabs and pages with their places from the top
local statusText
local nameInput
local avatar = 1
local avatarRings = {}
local onPlay

local function page(content, i)
  local obj = Ui.Node("Page" .. i, content, { 0, 0.5, 0, 0.5 }, { 0.5, 0.5 }, { PAGE_W, PAGE_H }, { 0, 0 })
  return obj
end

local function playPage(p)
  Ui.Text("Hello", p, { 0.5, 1, 0.5, 1 }, { 0.5, 1 }, { 560, 40 }, { 0, -26 }, "输入名字，选一个头像，开始吧！", 26, "MiddleCentre", { 1, 0.93, 0.8, 1 })
  nameInput = Ui.Input("Name", p, { 0.5, 1, 0.5, 1 }, { 0.5, 1 }, { 420, 56 }, { 0, -78 }, "你的名字 Your name", Prefs.Get("name", ""), 12)
  -- The avatars come from the game server over HTTP, through the remote image cache.
  for i = 1, AVATARS do
    local x = (i - (AVATARS + 1) / 2) * 88
    local slot = Ui.Node("Avatar" .. i, p, { 0.5, 1, 0.5, 1 }, { 0.5, 1 }, { 76, 76 }, { x, -152 })
    Ui.Image(slot, "ui/disc.png", "Simple", { 0.16, 0.2, 0.32, 1 }, true)
    local picture = Ui.Node("Picture", slot, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -8, -8 }, { 0, 0 })
    Ui.Image(picture, nil, "Simple", { 1, 1, 1, 1 })
    H.SetSpriteImage(picture, Hud.AvatarUrl(i))
    local ring = Ui.Node("Ring", slot, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { 6, 6 }, { 0, 0 })
    avatarRings[i] = Ui.Image(ring, "ui/ring.png", "Simple", { 1, 0.8, 0.3, 0 })
    local button = slot:AddComponent("UiButton")
    button.clicked:Add(function()
      Sound.Click()
      StartScreen.PickAvatar(i)
    end)
  end
  Ui.Button("Start", p, { 0.5, 0, 0.5, 0 }, { 0.5, 0 }, { 320, 84 }, { 0, 70 }, "开始游戏  START", { 1, 0.55, 0.2, 1 }, function()
    local name = nameInput.text
    if name == "" then name = "玩家" .. math.random(100, 999) end
    Prefs.Set("name", name)
    Prefs.Set("avatar", avatar)
    onPlay(name, avatar)
  end, 30)
  statusText = Ui.Text("Status", p, { 0.5, 0, 0.5, 0 }, { 0.5, 0 }, { 600, 30 }, { 0, 24 }, "", 18, "MiddleCentre", { 0.6, 0.75, 0.95, 1 })
end

local function settingsPage(p)
  local w = 540
  Ui.Switch("Music", p, -20, w, "背景音乐 Music", Sound.MusicOn(), function(on) Sound.SetMusic(on) end)
  Ui.Switch("Effects", p, -90, w, "音效 Sound effects", Sound.EffectsOn(), function(on) Sound.SetEffects(on) end)
  Ui.Switch("Kcp", p, -160, w, "KCP（关闭则用 TCP）", Prefs.Flag("kcp", true), function(on) Network.SetKcp(on) end)
  Ui.Switch("Fps", p, -230, w, "帧率 Frame counter", Prefs.Flag("fps", true), function(on)
    Prefs.Set("fps", on)
    Quillmere.AppConst.showFPS = on
  end)
  Ui.Switch("Log", p, -300, w, "屏幕日志 On-screen log", Prefs.Flag("log", false), function(on)
    Prefs.Set("log", on)
    StartScreen.ApplyLog()
  end)
  Ui.Text("Note", p, { 0.5, 0, 0.5, 0 }, { 0.5, 0 }, { 560, 40 }, { 0, 22 }, "设置会保存在本机 · Settings are kept on this device", 18, "MiddleCentre", { 0.6, 0.7, 0.85, 1 })
end

local function aboutPage(p)
  local t = Ui.Text("About", p, { 0, 0, 1, 1 }, { 0.5, 0.5 }, { -60, -50 }, { 0, 0 },
    "贪吃蛇大作战是 Quillmere 的示例游戏：脚本是 Lua（LuaJIT），内容由打包器打包并从更新服务器热更新。\n\n" ..
    "The world runs on the development game server at 20 ticks a second and reaches every player over KCP " ..
    "(or TCP), decoded by data descriptions; the chat is a WebSocket, the avatars come over HTTP through the " ..
    "image cache.\n\n方向键或摇杆转向，吃掉光点变长，别撞到别的蛇！", 21, "UpperLeft", { 0.88, 0.92, 1, 1 })
  t.wrap = true
  t.lineSpacing = 1.25
end

local function tabsRow()
  tabs = {}
  local row, rowRect = Ui.Node("Tabs", root, { 0.5, 1, 0.5, 1 }, { 0.5, 1 }, { PAGE_W, 56 }, { 0, -150 })
  column[#column + 1] = { rowRect, -150 }
  for i = 1, #TABS do
    local x = (i - 2) * 214
    local _, _, image = Ui.Button("Tab" .. i, row, { 0.5, 0.5, 0.5, 0.5 }, { 0.5, 0.5 }, { 204, 52 }, { x, 0 }, TABS[i], TAB_OFF, function() view:setPage(i - 1) end, 22)
    tabs[i] = image
  end
end

local function pages()
  local obj, _, rect = Ui.Panel("Pages", root, { 0.5, 1, 0.5, 1 }, { 0.5, 1 }, { PAGE_W, PAGE_H }, { 0, -216 })
  column[#column + 1] = { rect, -216 }
  local content = Ui.Node("Content", obj, { 0, 0.5, 0, 0.5 }, { 0, 0.5 }, { PAGE_W * 3, PAGE_H }, { 0, 0 })
  playPage(page(content, 1))
  settingsPage(page(content, 2))
  aboutPage(page(content, 3))
  view = obj:AddComponent("Quillmere.PageView")
  view.content = content:GetComponent("UiRect")
  view.horizontal = true
  view.vertical = false
  view.pageChange = function(index)
    for i = 1, #tabs do
      local c = i == index + 1 and TAB_ON or TAB_OFF
      tabs[i]:SetColour(c[1], c[2], c[3], c[4])
    end
    Quillmere.Util.Log("StartScreen: page " .. (index + 1) .. " " .. TABS[index + 1])
  end
  return rect
end

-- The mascot idles, and jumps now and then.
local function mascotFigure()
  mascot = Ui.Node("Mascot", root, { 0, 0, 0, 0 }, { 0.5, 0 }, { 220, 320 }, { 170, 30 })
  local skeleton = mascot:AddComponent("UiSkeleton")
  skeleton.pointerTarget = false
  mascotRect = mascot:GetComponent("UiRect")
  H.SetGameObjectSpineSkeleton(mascot, "spine/hero.skel.json", "idle", true, 1)
  StartCoroutine(function()
    while true do
      WaitForSeconds(5)
      if root.activeSelf then H.SetSpineSkeletonAnimationWithEndingAnimation(mascot, "jump", "idle", true) end
    end
  end)
end

function StartScreen.PickAvatar(i)
  avatar = i
  for k = 1, AVATARS do avatarRings[k]:SetColour(1, 0.8, 0.3, k == i and 1 or 0) end
end

function StartScreen.ApplyLog()
  local manager = Engine.SceneObject.Find("GameManager")
  local log = manager and manager:GetComponent("Quillmere.LogFileManager")
  if log then log.enabled = Prefs.Flag("log", false) end
end

function StartScreen.SetStatus(text)
  if statusText then statusText.text = text end
end

function StartScreen.Start(play)
  onPlay = play
  root = Ui.Fill("StartScreen")
  Ui.Image(root, "ui/tile.png", "Tiled", { 1, 1, 1, 1 }, true)
  title = Ui.Text("Title", root, { 0.5, 1, 0.5, 1 }, { 0.5, 1 }, { 900, 76 }, { 0, -22 }, "贪吃蛇大作战", 60, "MiddleCentre", { 1, 0.82, 0.3, 1 })
  column[#column + 1] = { title.rect, -22 }
  local subtitle = Ui.Text("Subtitle", root, { 0.5, 1, 0.5, 1 }, { 0.5, 1 }, { 900, 34 }, { 0, -98 }, "Snake Arena · 多人在线 · Quillmere " .. Release.version, 24, "MiddleCentre", { 0.7, 0.82, 1, 1 })
  column[#column + 1] = { subtitle.rect, -98 }
  mascotFigure()
  tabsRow()
  pages()
  StartScreen.PickAvatar(math.max(1, math.min(AVATARS, Prefs.Get("avatar", 1))))
  view:setPage(0)
  StartScreen.Layout()
  Quillmere.AppConst.showFPS = Prefs.Flag("fps", true)
  StartScreen.ApplyLog()
end

function StartScreen.Hide() root:SetActive(false) end
function StartScreen.Show() root:SetActive(true) end

-- Landscape: the mascot stands left of the pages; portrait: under them, and the column starts lower, clear of
-- the frame counter.
function StartScreen.Layout()
  if mascotRect == nil then return end
  local landscape = Engine.Screen.width >= Engine.Screen.height
  for _, entry in ipairs(column) do entry[1]:SetAnchoredPosition(0, entry[2] - (landscape and 0 or 90)) end
  if landscape then
    Ui.Place(mascotRect, { 0, 0, 0, 0 }, { 0.5, 0 }, { 220, 320 }, { 160, 24 })
  else
    Ui.Place(mascotRect, { 0.5, 0, 0.5, 0 }, { 0.5, 0 }, { 240, 340 }, { 0, 60 })
  end
end
