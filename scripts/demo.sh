#!/usr/bin/env bash
# Runs the demo in a window. Extra arguments go to the player (see: scripts/demo.sh --help).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/common.sh

scripts/install-packages.sh "${RUNTIME_PACKAGES[@]}"
require_dotnet
dotnet build src/Quillmere.Player -c Release -nologo -v quiet
dotnet build tools/Quillmere.GameServer -c Release -nologo -v quiet
dotnet build tools/Quillmere.Packer -c Release -nologo -v quiet
mkdir -p out

# The demo's content is packed from its source folder: packages, manifest, script package, files.txt.
dotnet tools/Quillmere.Packer/bin/Release/net10.0/Quillmere.Packer.dll content \
  --source samples/demo/source --out out/demo/StreamingAssets

# The development game server the demo's scripts connect to (samples/demo/source/lua/Logic/Network.lua).
dotnet tools/Quillmere.GameServer/bin/Release/net10.0/Quillmere.GameServer.dll \
  --tcp 4300 --script samples/demo/server/demo-server.txt --seconds 3600 > out/game-server.log 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT

player=(dotnet src/Quillmere.Player/bin/Release/net10.0/Quillmere.Player.dll --content out/demo/StreamingAssets)
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  # No screen here: run on a virtual one and keep a screenshot to look at.
  scripts/install-packages.sh "${DISPLAY_PACKAGES[@]}"
  echo "demo: no display; running on a virtual screen for 6 seconds, screenshot in out/demo.png"
  xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}" --seconds 6 --screenshot out/demo.png "$@"
  exit
fi
"${player[@]}" "$@"
