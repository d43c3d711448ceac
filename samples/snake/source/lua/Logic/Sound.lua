-- Music and effects through the sound manager; its two switches persist on their own.
Sound = {}

local MUSIC, CLICK, EAT, DIE = "sound/music.wav", "sound/click.wav", "sound/eat.wav", "sound/die.wav"

local function manager() return Quillmere.LuaHelper.GetSoundManager() end

function Sound.Start() manager():PlayBacksound(MUSIC) end
function Sound.Click() manager():PlayEffect(CLICK, 0.8) end
function Sound.Eat() manager():PlayEffect(EAT, 0.7) end
function Sound.Die() manager():PlayEffect(DIE, 1) end
function Sound.MusicOn() return manager():CanPlayBackSound() end
function Sound.EffectsOn() return manager():CanPlaySoundEffect() end
function Sound.SetMusic(on) manager():SetCanPlayBackSound(on) end
function Sound.SetEffects(on) manager():SetCanPlayEffect(on) end
