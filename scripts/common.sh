# Shared by the demo and test commands: the packages the host needs at run time, and the .NET SDK check.
RUNTIME_PACKAGES=(libluajit-5.1-2 lua-cjson lua-lpeg lua-socket fonts-droid-fallback fonts-dejavu-core libgl1 libglx-mesa0 libgl1-mesa-dri)
DISPLAY_PACKAGES=(xvfb xauth)

require_dotnet() {
  if ! command -v dotnet >/dev/null || ! dotnet --list-sdks | grep -q '^10\.'; then
    echo "setup: the .NET 10 SDK is needed (dotnet on PATH); install it from Microsoft's packages for Debian" >&2
    exit 1
  fi
}
