-- Music and sounds of the sample game. Once the boot flow has loaded the resource index and the
-- sound table, the main theme plays; every SWITCH_MS the music cross-fades to the other theme and
-- a click marks the change. Before that (a bare script run without the boot) it does nothing.
local SWITCH_MS = 20000
local MAIN, CLICK, BATTLE = 1, 2, 3

local demo = {}

function demo.start()
  if not GameLib.ResManager.ResManager.s_IsLoadedDep or GameLib.DataManager.soundProvider.Data.Count == 0 then
    return nil
  end
  local audio = GameLib.AudioManager.inst
  audio:Init()
  local state = { music = MAIN }

  function state.switch()
    state.music = state.music == MAIN and BATTLE or MAIN
    audio:PlaySound(CLICK)
    audio:PlayMusic(state.music)
  end

  function state.stop()
    if state.timer then state.timer:Release() state.timer = nil end
    audio:StopMusic()
  end

  audio:PlayMusic(state.music)
  state.timer = Vorn.Tick(SWITCH_MS, state.switch, "sound_demo.switch")
  return state
end

return demo
