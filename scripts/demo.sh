#!/usr/bin/env bash
# Runs the demo in a window: a phone whose application package holds release 1.0 of the demo's content updates
# itself from the development update server, which publishes release 1.1, then plays it.
#   --keep-data   run again on the phone's data folder of the last run (it then finds nothing to download)
#   --desktop     run the desktop build instead: its content is its data folder and it does not update
# Other arguments go to the player (see: scripts/demo.sh --help).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/common.sh

keep_data=0
desktop=0
args=()
for arg in "$@"; do
  case "$arg" in
    --keep-data) keep_data=1 ;;
    --desktop) desktop=1 ;;
    *) args+=("$arg") ;;
  esac
done

scripts/install-packages.sh "${RUNTIME_PACKAGES[@]}"
require_dotnet
for project in src/Quillmere.Player tools/Quillmere.GameServer tools/Quillmere.UpdateServer tools/Quillmere.Packer; do
  dotnet build "$project" -c Release -nologo -v quiet
done
mkdir -p out/demo
bin() { echo "tools/$1/bin/Release/net10.0/$1.dll"; }
pack() { dotnet "$(bin Quillmere.Packer)" content --source "$1" --out "$2" "${@:3}"; }
# A release's source: the demo's source with the given overlays of samples/demo copied over it.
stage() {
  local dir="$1"; shift
  rm -rf "$dir" && mkdir -p "$dir" && cp -r samples/demo/source/. "$dir"
  for overlay in "$@"; do cp -r "samples/demo/$overlay/." "$dir"; done
}

# The desktop build's content (also what the player uses by default).
pack samples/demo/source out/demo/StreamingAssets
# The phone: release 1.0 in its application package; release 1.1 published on the update server.
stage out/demo/source-1.0 release-1 phone
stage out/demo/source-1.1 phone
pack out/demo/source-1.0 out/demo/phone/assets
pack out/demo/source-1.1 out/demo/release-1.1 --publish out/demo/published

pids=()
# Stops the servers this run started and waits until they are gone, so their ports are free for the next run.
stop_servers() {
  [ "${#pids[@]}" -gt 0 ] || return 0
  kill "${pids[@]}" 2>/dev/null || true
  for _ in $(seq 1 100); do
    kill -0 "${pids[@]}" 2>/dev/null || break
    sleep 0.1
  done
  kill -KILL "${pids[@]}" 2>/dev/null || true
  wait "${pids[@]}" 2>/dev/null || true
}
trap stop_servers EXIT
# Starts a server in the background with its output in LOG and waits until it is ours that answers on each of PORTS
# (comma-separated): the process still runs, it logged that it listens on 127.0.0.1:PORT, and the port takes a connection.
#   start_server NAME LOG PORTS COMMAND...
start_server() {
  local name="$1" log="$2" ports="$3"; shift 3
  "$@" > "$log" 2>&1 &
  local pid=$!
  pids+=("$pid")
  local port
  for port in ${ports//,/ }; do
    wait_listening "$name" "$log" "$pid" "$port"
  done
}
wait_listening() {
  local name="$1" log="$2" pid="$3" port="$4"
  for _ in $(seq 1 200); do
    if ! kill -0 "$pid" 2>/dev/null; then
      local code=0
      wait "$pid" || code=$?
      echo "demo: the $name did not come up on 127.0.0.1:$port (exit code $code); its log $log says:" >&2
      sed 's/^/  /' "$log" >&2
      if grep -q "cannot listen" "$log"; then
        echo "demo: another program holds one of the ports of the $name on 127.0.0.1 (${ports//,/, }; an earlier demo's server?); stop it and run again" >&2
      fi
      exit 1
    fi
    # The bind failure also names the address, so only the server's own lines count.
    if grep -v "cannot listen" "$log" | grep -q "127\.0\.0\.1:$port\b" && (exec 3<> "/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      return 0
    fi
    sleep 0.1
  done
  echo "demo: the $name did not listen on 127.0.0.1:$port within 20 seconds; see its log $log" >&2
  exit 1
}
# The development game server the demo's scripts connect to (samples/demo/source/lua/Logic/Servers.lua): TCP for
# the game session, WebSocket for the echo line (the channel's default address) and HTTP for the answer line.
start_server "game server" out/game-server.log 4300,8888,4302 \
  dotnet "$(bin Quillmere.GameServer)" --tcp 4300 --ws 8888 --http 4302 --script samples/demo/server/demo-server.txt --seconds 3600
# The update server the phone's startup file names (samples/demo/phone/ini); the script package comes slowly, so
# the progress can be watched.
start_server "update server" out/update-server.log 8700 \
  dotnet "$(bin Quillmere.UpdateServer)" --folder out/demo/published --port 8700 --game-id 14 --seconds 3600 \
  --throttle textureimage.unity3d:3000

player=(dotnet src/Quillmere.Player/bin/Release/net10.0/Quillmere.Player.dll)
if [ "$desktop" = 1 ]; then
  player+=(--content out/demo/StreamingAssets)
else
  [ "$keep_data" = 1 ] || rm -rf out/demo/phone-data
  player+=(--platform android --content out/demo/phone/assets --data out/demo/phone-data)
fi

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " ${args[*]-} " != *" --headless "* ]]; then
  # No screen here: run on a virtual one and keep screenshots to look at.
  scripts/install-packages.sh "${DISPLAY_PACKAGES[@]}"
  if [[ " ${args[*]-} " == *" --replay "* ]]; then
    # A replay runs to its own end, once, with the screenshots it was given: fixed lengths and default
    # screenshots would cut it short and overwrite its picture.
    echo "demo: no display; running the replay on a virtual screen, log in out/demo.log"
    xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}" "${args[@]}" | tee out/demo.log
    exit
  fi
  echo "demo: no display; running on a virtual screen for 10 seconds, screenshots in out/demo-update.png (frame 90) and out/demo.png (the end)"
  xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}" --seconds 10 --screenshot out/demo-update.png --screenshot-frame 90 "${args[@]}" \
    | tee out/demo.log
  xvfb-run -a -s "-screen 0 1280x720x24" "${player[@]}" --seconds 4 --screenshot out/demo.png "${args[@]}" | tee -a out/demo.log
  exit
fi
"${player[@]}" "${args[@]}"
