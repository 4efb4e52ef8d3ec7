# Shared by ./run and ./test: makes sure the system packages the game needs are present.
# Debian package names; installs through apt-get when root, else names what is missing.

octoblock_runtime_packages=(libgl1 libgl1-mesa-dri libegl1 libx11-6 libxcursor1 libxi6 libxinerama1
  libxrandr2 libxext6 libxrender1 libxxf86vm1)
octoblock_display_packages=(xvfb xauth)
octoblock_test_packages=(xvfb xauth xdotool imagemagick x11-utils sqlite3)
# scripts/publish: the Debian package (dpkg-shlibdeps, strip, lintian) and the icon sizes.
octoblock_package_tools=(dpkg-dev binutils lintian imagemagick)

# ALSA's library changed its package name in newer Debian releases.
octoblock_sound_package() {
  if apt-cache show libasound2t64 >/dev/null 2>&1; then echo libasound2t64; else echo libasound2; fi
}

octoblock_ensure_packages() {
  local missing=() p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "octoblock: please install these packages with your system's package manager: ${missing[*]}" >&2
    return 1
  fi
  if [ "$(id -u)" -ne 0 ]; then
    echo "octoblock: missing packages: ${missing[*]}" >&2
    echo "octoblock: install them with: sudo apt-get install ${missing[*]}" >&2
    return 1
  fi
  echo "octoblock: installing ${missing[*]}" >&2
  if ! DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null 2>&1; then
    apt-get update -qq >/dev/null 2>&1
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null || {
      echo "octoblock: could not install ${missing[*]}" >&2; return 1; }
  fi
}

octoblock_has_display() {
  [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]
}

octoblock_ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "octoblock: the .NET 10 SDK is needed (https://dot.net); 'dotnet' is not on PATH" >&2
    return 1
  fi
}
