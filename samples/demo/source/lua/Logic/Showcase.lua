-- The showcase: a page view of four pages under the left column (the template showcase/Showcase.prefab).
--   page 1: a joystick that steers a ball;
--   page 2: a tween on a number, a frame animation, a picture fetched from the game server, the music switch;
--   page 3: lines, a 3D text, meshes combined into one, and the device's answer through the native bridge;
--   page 4: a skeleton that jumps, then idles, and changes its skin on a button.
-- World things (the ball, the animation, lines, the text, the meshes) stand in a strip of world space, one page
-- wide (6.3 units, 100 canvas units a unit) per page; the boot scene's camera shows exactly the page view's rectangle
-- and follows the pages as they glide. The back key (Escape) asks whether to quit.
require "Logic/Servers"
Showcase = {}

local H = Quillmere.HalvornBehaviour
local PAGE_WIDTH, PAGE_HEIGHT = 6.3, 3.4
local PAGE_NAMES = { "摇杆", "动画与声音", "线条与网格", "骨骼动画" }
local TAB_ON, TAB_OFF = Color.New(0.25, 0.55, 0.95, 1), Color.New(0.22, 0.26, 0.36, 1)
local MUSIC, CLICK = "sound/music.wav", "sound/click.wav"

-- The world point at canvas units (x, y) from the lower left of a page (1 to 4).
local function at(page, x, y, z)
  return Vector3.New((page - 1) * PAGE_WIDTH + x / 100, y / 100, z or 0)
end

local function find(root, path, component)
  local obj = H.FindChild(root, path)
  if obj == nil then
    Quillmere.Util.LogError("Showcase: the template has no '" .. path .. "'")
    return nil
  end
  return component and obj:GetComponent(component) or obj
end

-- Page 1: the joystick moves the ball inside the field on its right, 2.5 units a second at full strength.
local function joystickPage(root)
  local joy = find(root, "Pages/Content/Page1/Joystick", "Joy")
  local value = find(root, "Pages/Content/Page1/JoyValue", "UiText")
  local ball = H.CreateSprite("showcase/ball.png")
  if ball == nil then
    Quillmere.Util.LogError("Showcase: no picture showcase/ball.png")
    return
  end
  ball.name = "Ball"
  -- The field: 230..610 × 20..290 of the page, less the ball's radius.
  local minX, maxX = at(1, 258, 0).x, at(1, 582, 0).x
  local minY, maxY = at(1, 0, 48).y, at(1, 0, 262).y
  local pos = at(1, 420, 155)
  ball.transform.position = pos
  local dir, strength = nil, 0
  joy.onMove = joy.onMove + Joy.JoyMove(function(v)
    dir, strength = Vector2.New(v.x, v.y), math.min(v.z, 1)
    value.text = string.format("摇杆：方向 (%.2f, %.2f)，力度 %.2f", v.x, v.y, v.z)
  end)
  joy.onUpLua = function()
    dir, strength = nil, 0
    value.text = "摇杆：松开"
    Quillmere.Util.Log(string.format("Showcase: the joystick let go; the ball is at %.2f, %.2f", pos.x, pos.y))
  end
  UpdateBeat:Add(function()
    if dir == nil then return end
    local step = 2.5 * strength * Engine.Time.deltaTime
    pos = Vector3.New(math.max(minX, math.min(maxX, pos.x + dir.x * step)), math.max(minY, math.min(maxY, pos.y + dir.y * step)), 0)
    ball.transform.position = pos
  end)
  return joy
end

-- A tween from 0 to 1000 in 2.5 s, fast at first and slowing to a stop, again every 4 seconds. A tween's clock
-- runs from its component's first frame, so each run gets a component of its own.
local function tweenPage(root)
  local number = find(root, "Pages/Content/Page2/TweenNumber", "UiText")
  local fill = find(root, "Pages/Content/Page2/TweenBar/Fill", "UiRect")
  local holder = Engine.SceneObject.New("Tween")
  StartCoroutine(function()
    while true do
      local tween = holder:AddComponent("Quillmere.TweenValue")
      tween:StartTween(0, 0, 0, 1000, 0, 0, 2.5, function(x)
        number.text = string.format("%d", math.floor(x + 0.5))
        fill.size = Vector2.New(280 * x / 1000, 10)
      end)
      tween:setA(-2 * 1000 / (2.5 * 2.5))
      WaitForSeconds(4)
      Engine.SceneObject.Destroy(tween)
    end
  end)
end

local function animationPage(root)
  local star = H.CreatePerfab("showcase/SpinningStar.prefab")
  if star == nil then
    Quillmere.Util.LogError("Showcase: the template showcase/SpinningStar.prefab is missing")
    return
  end
  star.transform.position = at(2, 75, 95)
end

-- A picture from the development game server's picture route; the note says whether it came.
local function remotePicturePage(root)
  local picture = find(root, "Pages/Content/Page2/RemotePicture")
  local note = find(root, "Pages/Content/Page2/RemoteNote", "UiText")
  local url = Servers.http .. "http/image?w=144&h=144&colour=E07A2F&grain=48"
  H.SetSpriteImage(picture, url)
  local image = picture:GetComponent("UiImage")
  StartCoroutine(function()
    for _ = 1, 20 do
      WaitForSeconds(0.25)
      if image.sprite ~= nil then
        image.colour = Color.New(1, 1, 1, 1)
        note.text = "GET /http/image\n已从开发服务器\n取回 144 × 144"
        Quillmere.Util.Log("Showcase: the remote picture came from " .. url)
        return
      end
    end
    note.text = "GET /http/image\n没有取到：\n游戏服务器不在？"
    Quillmere.Util.Log("Showcase: no remote picture from " .. url)
  end)
end

-- The music loops while its switch is on; the switch persists in the settings.
local function musicPage(root)
  local sound = Quillmere.LuaHelper.GetSoundManager()
  local toggle = find(root, "Pages/Content/Page2/Music", "UiToggle")
  local note = find(root, "Pages/Content/Page2/MusicNote", "UiText")
  local function say(on)
    note.text = "SetCanPlayBackSound(" .. tostring(on) .. ")：" .. (on and "音乐开" or "音乐关")
  end
  toggle.isOn = sound:CanPlayBackSound()
  say(toggle.isOn)
  sound:PlayBacksound(MUSIC)
  toggle.changed:Add(function(on)
    sound:SetCanPlayBackSound(on)
    say(on)
    Quillmere.Util.Log("Showcase: music " .. (on and "on" or "off"))
  end)
end

-- Page 3, left: a pentagram and a zigzag of lines, and a swinging 3D text under them.
local function linesAndText(root)
  local gold = Color.New(1, 0.85, 0.3, 1)
  local cx, cy, r = 80, 225, 55
  for k = 0, 4 do
    local a1, a2 = math.rad(90 + k * 144), math.rad(90 + (k + 1) * 144)
    local p, q = at(3, cx + r * math.cos(a1), cy + r * math.sin(a1)), at(3, cx + r * math.cos(a2), cy + r * math.sin(a2))
    H.newLineObject(p.x, p.y, 0, q.x, q.y, 0, 0.03, gold)
  end
  local colours = { Color.New(1, 0.4, 0.4, 1), Color.New(1, 0.7, 0.3, 1), Color.New(0.5, 1, 0.5, 1), Color.New(0.4, 0.8, 1, 1), Color.New(0.8, 0.5, 1, 1) }
  for k = 0, 4 do
    local p, q = at(3, 160 + k * 28, k % 2 == 0 and 180 or 270), at(3, 160 + (k + 1) * 28, k % 2 == 0 and 270 or 180)
    H.newLineObject(p.x, p.y, 0, q.x, q.y, 0, 0.05, colours[k + 1])
  end

  -- The text is made where its parent stands, then the parent is moved.
  local holder = Engine.SceneObject.New("TextHolder")
  H.CreateTextMeshOnParentGameObject(holder, "你好 3D")
  holder.transform.position = at(3, 160, 80)
  local t = 0
  UpdateBeat:Add(function()
    t = t + Engine.Time.deltaTime
    holder.transform.localRotation = Quaternion.Euler(0, 40 * math.sin(t * 1.5), 0)
  end)
end

-- A texture of two shades in 8-pixel squares.
local function checker(a, b)
  local texture = Engine.Texture.New(32, 32)
  for y = 0, 31 do
    for x = 0, 31 do
      texture:WritePixel(x, y, (math.floor(x / 8) + math.floor(y / 8)) % 2 == 0 and a or b)
    end
  end
  texture:Upload()
  return texture
end

-- A flat shape of n corners around (x, y) on page 3, radius r canvas units, with its own textured material.
local function shape(name, n, x, y, r, turn, texture)
  local obj = Engine.SceneObject.New(name)
  local centre = at(3, x, y)
  local positions, uvs, indices = { centre }, { Vector2.New(0.5, 0.5) }, {}
  for k = 0, n - 1 do
    local a = math.rad(turn + k * 360 / n)
    positions[#positions + 1] = at(3, x + r * math.cos(a), y + r * math.sin(a))
    uvs[#uvs + 1] = Vector2.New(0.5 + 0.5 * math.cos(a), 0.5 + 0.5 * math.sin(a))
    indices[#indices + 1] = 0
    indices[#indices + 1] = k + 1
    indices[#indices + 1] = (k + 1) % n + 1
  end
  local mesh = Engine.Mesh.New()
  mesh.name = name
  mesh.positions, mesh.texCoords, mesh.indices = positions, uvs, indices
  obj:AddComponent("MeshHolder").mesh = mesh
  local material = Engine.Material.New()
  material.mainTexture = texture
  obj:AddComponent("MeshDrawer").material = material
  return obj
end

-- Page 3, right: three shapes with three textures, combined into one object over one atlas.
local function combinedMesh(root)
  local note = find(root, "Pages/Content/Page3/MeshNote", "UiText")
  local parts = {
    shape("Square", 4, 385, 225, 50, 45, checker(Color.New(1, 0.55, 0.3, 1), Color.New(0.75, 0.3, 0.2, 1))),
    shape("Triangle", 3, 475, 215, 52, 90, checker(Color.New(0.4, 0.9, 0.5, 1), Color.New(0.2, 0.55, 0.3, 1))),
    shape("Hexagon", 6, 565, 225, 46, 0, checker(Color.New(0.45, 0.7, 1, 1), Color.New(0.25, 0.4, 0.75, 1))),
  }
  local made = H.CombineAll(parts)
  note.text = string.format("3 个网格 → %d 个对象，1 张图集", made.Length)
  Quillmere.Util.Log(string.format("Showcase: CombineAll made %d object(s) of 3 meshes", made.Length))
end

-- The native bridge's built-in device-info method.
local function deviceInfo(root)
  local label = find(root, "Pages/Content/Page3/DeviceInfo", "UiText")
  Quillmere.LuaCallJavaObjManager.CallJava("com.quillmere.device.DeviceInfo", "getDeviceInfo", "", function(text)
    local ok, info = pcall(require("cjson").decode, text)
    if not ok or type(info) ~= "table" then
      label.text = "回答不可读：" .. text
      return
    end
    label.text = string.format("系统 %s\n屏幕 %d × %d 像素", tostring(info.os), info.screenWidth or 0, info.screenHeight or 0)
    Quillmere.Util.Log("Showcase: device info " .. text)
  end)
end

-- Page 4: the hero skeleton, a UI skeleton in the template, so it pages and clips with the page itself. Its data
-- comes from a package in a later frame, so it idles until page 4 has glided in; then, and on the button, it jumps
-- once and goes back to idling when the jump ends. Returns what the page's arrival calls.
local function skeletonPage(root)
  local hero = find(root, "Pages/Content/Page4/Hero")
  local note = find(root, "Pages/Content/Page4/SkinNote", "UiText")
  if hero == nil then return nil end
  H.SetGameObjectSpineSkeleton(hero, "spine/hero.skel.json", "idle", true, 1)
  local function jump()
    H.SetSpineSkeletonAnimationWithEndingAnimation(hero, "jump", "idle", true)
    Quillmere.Util.Log("Showcase: the hero jumps")
  end
  find(root, "Pages/Content/Page4/Jump", "UiButton").clicked:Add(jump)
  local skin = "default"
  find(root, "Pages/Content/Page4/Skin", "UiButton").clicked:Add(function()
    skin = skin == "default" and "blue" or "default"
    H.SetSpineSkeletonSkin(hero, skin)
    note.text = "SetSpineSkeletonSkin：" .. skin
    Quillmere.Util.Log("Showcase: the hero's skin is " .. skin)
  end)
  return jump
end

-- The back key shows the quit question; a second press closes it again.
local function quitQuestion()
  local dialog = H.CreatePerfab("showcase/QuitDialog.prefab")
  if dialog == nil then return end
  dialog.transform:SetParent(Engine.SceneObject.Find("Canvas").transform, false)
  find(dialog, "Box/Quit", "UiButton").clicked:Add(function()
    Quillmere.Util.Log("Showcase: quitting on the player's word")
    Engine.App.Quit()
  end)
  find(dialog, "Box/Stay", "UiButton").clicked:Add(function() dialog:SetActive(false) end)
  local back = Engine.SceneObject.New("BackKey"):AddComponent("Quillmere.HalvornAndroidBackButton")
  back.backEvent = function()
    dialog:SetActive(not dialog.activeSelf)
    Quillmere.Util.Log("Showcase: back key, the quit question is " .. (dialog.activeSelf and "shown" or "closed"))
  end
end

-- The tabs turn the pages, and show which one is current; the joystick takes presses only on its own page. The
-- skeleton's page is told when its glide has all but ended, so that its jump is seen.
local function pages(root, joy, onSkeletonPage)
  local view = find(root, "Pages", "Quillmere.PageView")
  local content = find(root, "Pages/Content", "UiRect")
  local camera = Engine.SceneObject.FindWithTag("MainCamera")
  local areaStart, areaEnd = joy and joy.joyAreaStart, joy and joy.joyAreaEnd
  local tabs = {}
  local arriving = false
  for i = 1, #PAGE_NAMES do
    tabs[i] = find(root, "Header/Tab" .. i, "UiImage")
    find(root, "Header/Tab" .. i, "UiButton").clicked:Add(function() view:setPage(i - 1) end)
  end
  view.pageChange = function(index)
    for i = 1, #PAGE_NAMES do tabs[i].colour = i == index + 1 and TAB_ON or TAB_OFF end
    if joy then
      joy.joyAreaStart = index == 0 and areaStart or Vector2.New(-3, -3)
      joy.joyAreaEnd = index == 0 and areaEnd or Vector2.New(-2, -2)
    end
    Quillmere.Util.Log(string.format("Showcase: page %d of %d, %s", index + 1, #PAGE_NAMES, PAGE_NAMES[index + 1]))
    arriving = index == 3 and onSkeletonPage ~= nil
  end
  tabs[1].colour = TAB_ON
  UpdateBeat:Add(function()
    if arriving and math.abs(content.anchoredPosition.x + 3 * PAGE_WIDTH * 100) < 20 then
      arriving = false
      onSkeletonPage()
    end
  end)
  if camera ~= nil then
    LateUpdateBeat:Add(function()
      camera.transform.position = Vector3.New(PAGE_WIDTH / 2 - content.anchoredPosition.x / 100, PAGE_HEIGHT / 2, -10)
    end)
  end
end

-- The button of the right-hand screen plays an effect.
function Showcase.PlayClick()
  Quillmere.LuaHelper.GetSoundManager():PlayEffect(CLICK, 1)
end

function Showcase.Start()
  local root = H.CreatePerfab("showcase/Showcase.prefab")
  if root == nil then
    Quillmere.Util.LogError("Showcase: the packed template showcase/Showcase.prefab is missing; run scripts/demo.sh, which packs samples/demo/source")
    return
  end
  root.transform:SetParent(Engine.SceneObject.Find("Canvas").transform, false)
  local joy = joystickPage(root)
  tweenPage(root)
  animationPage(root)
  remotePicturePage(root)
  musicPage(root)
  linesAndText(root)
  combinedMesh(root)
  deviceInfo(root)
  local jump = skeletonPage(root)
  pages(root, joy, jump)
  quitQuestion()
  Quillmere.Util.Log("Showcase: four pages up")
end
