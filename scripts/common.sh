# Shared by the demo and test commands: the packages the host needs at run time, and the .NET SDK check.
# iputils-ping: the echo probes fall back to the ping program where the process may not open ICMP sockets.
RUNTIME_PACKAGES=(libluajit-5.1-2 lua-cjson lua-lpeg lua-socket fonts-droid-fallback fonts-dejavu-core fonts-noto-color-emoji fonts-tlwg-garuda-ttf fonts-lohit-deva libfontconfig1 libgl1 libglx-mesa0 libgl1-mesa-dri iputils-ping)
DISPLAY_PACKAGES=(xvfb xauth)
# The packer's --lint runs luacheck; its test skips itself without it.
LINT_PACKAGES=(lua-check)
# A phone update test serves the packer's published folder with nginx alone, on its generated configuration.
SERVE_PACKAGES=(nginx)
# The KCP interop tests run node-kcp, a native npm module that node-gyp builds on install.
NODE_PACKAGES=(nodejs npm)
NODE_BUILD_PACKAGES=(g++ make python3)
KCP_NODE_DIR=tests/Quillmere.Kcp.Tests/node

# Installs Node.js when missing and the node-kcp peer of the KCP interop tests; only warns on failure (those tests then say what is missing).
ensure_kcp_node_peer() {
  local native="$KCP_NODE_DIR/node_modules/node-kcp/build/Release/kcp.node"
  [ -f "$native" ] && return 0
  command -v npm >/dev/null || scripts/install-packages.sh "${NODE_PACKAGES[@]}" || true
  scripts/install-packages.sh "${NODE_BUILD_PACKAGES[@]}" || true
  npm install --prefix "$KCP_NODE_DIR" --no-audit --no-fund || true
  [ -f "$native" ] || npm rebuild node-kcp --prefix "$KCP_NODE_DIR" || true
  [ -f "$native" ] || echo "setup: node-kcp could not be built; the KCP interop tests will fail (they need nodejs, npm, g++, make, python3)" >&2
}

# The WebSocket tests also run a server from the npm package ws (plain JavaScript, nothing to build).
WS_NODE_DIR=tests/Quillmere.Tests/net/node

# Installs Node.js when missing and the ws peer of the WebSocket tests; only warns on failure (those tests then say what is missing).
ensure_ws_node_peer() {
  [ -f "$WS_NODE_DIR/node_modules/ws/package.json" ] && return 0
  command -v npm >/dev/null || scripts/install-packages.sh "${NODE_PACKAGES[@]}" || true
  npm install --prefix "$WS_NODE_DIR" --no-audit --no-fund || true
  [ -f "$WS_NODE_DIR/node_modules/ws/package.json" ] || echo "setup: the npm package ws could not be installed; the WebSocket interop tests will fail (they need nodejs and npm)" >&2
}

# The debugger's message records are generated from the npm package @vscode/debugprotocol, and its tests drive it with
# @vscode/debugadapter-testsupport's DebugClient (both plain JavaScript, nothing to build).
DAP_DEFINITIONS_DIR=tools/Quillmere.DapGen/node
DAP_CLIENT_DIR=tests/Quillmere.Debugger.Tests/node

# Installs Node.js when missing and the debugger's two npm folders; only warns on failure (those tests then say what is missing).
ensure_dap_node_peer() {
  local dir marker
  for dir in "$DAP_DEFINITIONS_DIR" "$DAP_CLIENT_DIR"; do
    case "$dir" in
      "$DAP_DEFINITIONS_DIR") marker=node_modules/@vscode/debugprotocol/lib/debugProtocol.d.ts ;;
      *) marker=node_modules/@vscode/debugadapter-testsupport/package.json ;;
    esac
    [ -f "$dir/$marker" ] && continue
    command -v npm >/dev/null || scripts/install-packages.sh "${NODE_PACKAGES[@]}" || true
    npm install --prefix "$dir" --no-audit --no-fund || true
    [ -f "$dir/$marker" ] || echo "setup: the npm packages of $dir could not be installed; the debugger tests will fail (they need nodejs and npm)" >&2
  done
}

require_dotnet() {
  if ! command -v dotnet >/dev/null || ! dotnet --list-sdks | grep -q '^10\.'; then
    echo "setup: the .NET 10 SDK is needed (dotnet on PATH); install it from Microsoft's packages for Debian" >&2
    exit 1
  fi
}
