-- Entry script of the demo: the host runs this file, then calls Main().
function Main()
  Quillmere.AppConst.showFPS = true
  Quillmere.Util.Log("Main: the demo's scripts run on " .. jit.version)
end
