#!/usr/bin/env bash
# Installs what Orrery needs on a Debian/Ubuntu machine, when it is missing:
# the .NET 10 SDK must already be there; system packages are installed with apt-get
# (as root directly; otherwise the exact command to run is printed and we stop).
set -euo pipefail

SYSTEM_PACKAGES=(
  # LuaJIT runtime and headers (the trampoline and extension code are compiled against them)
  libluajit-5.1-2 libluajit-5.1-dev build-essential
  # Lua 5.1 C modules opened by the extension library
  lua-socket lua-cjson lua-filesystem lua-lpeg lua-zlib lua-md5 lua-sql-sqlite3 lua-mpack lua-luaossl lua-compat53
  # window tests and the Player under a virtual display
  xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  # the font shipped inside packages at build time
  fonts-dejavu-core
  # CJK glyphs for the UI text tests (DroidSansFallbackFull)
  fonts-droid-fallback
  # the desktop notification tests start a private D-Bus session bus
  dbus-daemon
  # full-screen movies are decoded by ffmpeg (and probed by its ffprobe)
  ffmpeg
)

missing=()
for p in "${SYSTEM_PACKAGES[@]}"; do
  # older releases ship dbus-daemon inside the package "dbus": the program is what counts
  if [ "$p" = dbus-daemon ] && command -v dbus-daemon >/dev/null 2>&1; then continue; fi
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "orrery setup: installing system packages: ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    for i in "${!missing[@]}"; do
      if [ "${missing[$i]}" = dbus-daemon ] && ! apt-cache show dbus-daemon >/dev/null 2>&1; then missing[$i]=dbus; fi
    done
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "orrery setup: not root. Run this, then run the command again:" >&2
    echo "  sudo apt-get update && sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "orrery setup: the .NET 10 SDK is missing (dotnet not on PATH). Install it:" >&2
  echo "  sudo apt-get install -y dotnet-sdk-10.0   # or see the .NET download page for your distribution" >&2
  exit 1
fi
