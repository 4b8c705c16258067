#!/usr/bin/env bash
# Installs what the game and its tests need on a Debian machine (idempotent).
set -euo pipefail
# libraylib.so (the window library) opens the X11 libraries below at run time, not through its links.
x11=(libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1 libxxf86vm1)
need=()
for p in libgl1-mesa-dri libgl1 libegl1 "${x11[@]}" xvfb xauth fonts-dejavu-core fonts-droid-fallback fontconfig; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
SUDO=""
[ "$(id -u)" -ne 0 ] && SUDO="sudo"
if [ ${#need[@]} -gt 0 ]; then
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
if ! command -v dotnet >/dev/null 2>&1; then
  # The .NET SDK is not in Debian's own archive: take Microsoft's package feed.
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq wget ca-certificates >/dev/null
  . /etc/os-release
  wget -q "https://packages.microsoft.com/config/debian/${VERSION_ID}/packages-microsoft-prod.deb" -O /tmp/ms-prod.deb
  $SUDO dpkg -i /tmp/ms-prod.deb
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq dotnet-sdk-10.0 >/dev/null
fi
