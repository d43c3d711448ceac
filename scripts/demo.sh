#!/usr/bin/env bash
# Runs the demo in a window. Extra arguments go to the player (see: scripts/demo.sh --help).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/common.sh

scripts/install-packages.sh "${RUNTIME_PACKAGES[@]}"
require_dotnet
dotnet build src/Quillmere.Player -c Release -nologo -v quiet

player=(dotnet src/Quillmere.Player/bin/Release/net10.0/Quillmere.Player.dll)
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  # No screen here: run on a virtual one and keep a screenshot to look at.
  scripts/install-packages.sh "${DISPLAY_PACKAGES[@]}"
  mkdir -p out
  echo "demo: no display; running on a virtual screen for 5 seconds, screenshot in out/demo.png"
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}" --seconds 5 --screenshot out/demo.png "$@"
fi
exec "${player[@]}" "$@"
