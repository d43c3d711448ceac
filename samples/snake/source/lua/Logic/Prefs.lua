-- The player's switches, kept in the settings across runs. The music and effect switches are the sound manager's
-- own (it keeps them); the rest are ours.
Prefs = {}

local S = Engine.Settings
local KEYS = { kcp = "Snake_UseKcp", fps = "Snake_ShowFps", log = "Snake_ScreenLog", name = "Snake_Name", avatar = "Snake_Avatar" }

function Prefs.Get(key, fallback)
  if key == "name" then return S.GetString(KEYS.name, fallback or "") end
  return S.GetInt(KEYS[key], fallback or 0)
end

function Prefs.Flag(key, fallback)
  return Prefs.Get(key, fallback and 1 or 0) == 1
end

function Prefs.Set(key, value)
  if key == "name" then
    S.SetString(KEYS.name, value)
  elseif type(value) == "boolean" then
    S.SetInt(KEYS[key], value and 1 or 0)
  else
    S.SetInt(KEYS[key], value)
  end
end
