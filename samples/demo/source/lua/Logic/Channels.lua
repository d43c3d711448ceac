-- The demo's other channels, one screen line each: a WebSocket text echoed by the development game server once a
-- second, the answer of one HTTP request to it, and the round-trip time of an echo probe to 127.0.0.1. Each line says
-- when its server is not there; the WebSocket tries again every few seconds.
require "Logic/Servers"
Channels = {}

local ECHO_TEXT = "你好 Quillmere"
local HTTP_TEXT = "来自 HTTP 的问候"
local RETRY_SECONDS = 4

local GOLD, GREEN, RED = Color.New(1, 0.85, 0.3, 1), Color.New(0.55, 1, 0.55, 1), Color.New(1, 0.5, 0.4, 1)

-- A text line on the left half of the window, under the game server's texts.
local function line(name, y)
  local label = Engine.SceneObject.New(name):AddComponent("DebugTextLabel")
  -- The rectangle must hold a whole line of the font, or the line is left out.
  label.rect = Rect.New(10, y, 640, 30)
  label.fontSize = 18
  return label
end

-- Shows the text; it goes to the log too unless it only counts on.
local function show(label, text, colour, quiet)
  label.text = text
  label.colour = colour
  if not quiet then Quillmere.Util.Log("Channels: " .. text) end
end

local function urlEncode(text)
  return (text:gsub("[^%w%-%._~]", function(c) return string.format("%%%02X", c:byte()) end))
end

local function startWebSocket(label)
  local address = Servers.webSocket
  local ws = Quillmere.HalvornBehaviour.AddWebSocketConnect(Engine.SceneObject.New("EchoChannel"), address)
  local open, sent, echoes = false, 0, 0
  show(label, "WebSocket " .. address .. ": connecting …", GOLD)
  ws.onOpen = function()
    open = true
    show(label, "WebSocket " .. address .. ": open, sending a text a second", GREEN)
  end
  ws.messageReceive = function(text)
    echoes = echoes + 1
    show(label, string.format("WebSocket echo: \"%s\" (%d of %d texts echoed)", text, echoes, sent), GREEN, echoes > 1)
  end
  ws.onClose = function()
    local why = open and "closed" or "no server"
    open = false
    show(label, "WebSocket " .. address .. ": " .. why .. ", retrying in " .. RETRY_SECONDS .. " s", RED)
    StartCoroutine(function()
      -- reConnect waits one second more itself.
      WaitForSeconds(RETRY_SECONDS - 1)
      ws:reConnect()
    end)
  end
  StartCoroutine(function()
    while true do
      WaitForSeconds(1)
      if open then
        sent = sent + 1
        ws:sendMessage(ECHO_TEXT .. " " .. sent)
      end
    end
  end)
end

local function startHttp(label)
  local url = Servers.http .. "http/echo?text=" .. urlEncode(HTTP_TEXT)
  show(label, "HTTP GET " .. Servers.http .. "http/echo …", GOLD)
  Quillmere.LuaHelper.GetHttpManager():httpGetData(url, function(text)
    if text == "" then
      show(label, "HTTP failed: no answer from " .. Servers.http, RED)
    else
      show(label, "HTTP answer from " .. Servers.http .. ": \"" .. text .. "\"", GREEN)
    end
  end, 3000)
end

local function startPing(label)
  local address = Servers.ping
  -- Without a result callback the component keeps each probe's own time in ms; a loopback echo takes 0 ms, which
  -- its average leaves out.
  local ping = Engine.SceneObject.New("Ping"):AddComponent("Quillmere.HalvornPing")
  ping:StartPing(address)
  show(label, "ping " .. address .. ": measuring …", GOLD)
  local last = ""
  StartCoroutine(function()
    while true do
      WaitForSeconds(0.5)
      if ping.ms ~= last then
        last = ping.ms
        if last == "-1" then
          show(label, "ping " .. address .. ": no answer within 5 s", RED)
        else
          show(label, "ping " .. address .. ": " .. last .. " ms", GREEN)
        end
      end
    end
  end)
end

function Channels.Start()
  startWebSocket(line("WebSocketLine", 248))
  startHttp(line("HttpLine", 272))
  startPing(line("PingLine", 296))
end
