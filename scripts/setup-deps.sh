#!/usr/bin/env bash
# Installs the Debian packages the app, its tests and its benchmarks need.
# Safe to run again: it only asks apt for packages that are missing.
set -euo pipefail

PACKAGES=(
  # window under a virtual X server, Mesa's software OpenGL
  xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6 libx11-xcb1 libxcursor1 libxrandr2
  libxinerama1 libxi6 libxext6 libxrender1 libxxf86vm1
  # fonts for the UI
  fonts-dejavu-core fonts-dejavu-extra
  # the fallback face for Chinese, Japanese and Korean text (read only when such text is shown)
  fonts-droid-fallback
  # OpenCV's runtime links against GTK
  libgtk-3-0
  # video and audio decoding (in-process through a small C shim) and the sample media recipes
  ffmpeg libavformat-dev libavcodec-dev libavutil-dev libswscale-dev libswresample-dev gcc pkg-config
  # benchmarks' references
  curl wrk
  # real photographs for the tracking benchmark's targets and desks and the video benchmark's natural-looking film
  mate-backgrounds lomiri-wallpapers
  # the content platform at scale: its database and its load balancer and static storage host
  postgresql-15 nginx
  # the test summary and content scripts
  python3
)

missing=()
for p in "${PACKAGES[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi

echo "Installing Debian packages: ${missing[*]}"
SUDO=""
if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"
