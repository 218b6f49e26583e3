#!/usr/bin/env bash
# Installs the system libraries the desktop window needs (GLFW on X11 with Mesa's
# software OpenGL), the virtual screen used by the window tests, and the sound
# library raylib opens. Installs only what is missing; needs root or sudo on
# Debian or Ubuntu. Elsewhere it names what to install and leaves the machine alone.
set -euo pipefail

packages=(
  xvfb xauth                     # virtual screen (xvfb-run) for machines without a display
  libgl1 libgl1-mesa-dri libglx-mesa0  # OpenGL, software rendering when there is no GPU
  libx11-6 libxext6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxrender1 libxfixes3
  libasound2                     # sound output (silent when no device opens)
  xdotool                        # the window tests press the mouse in the virtual screen
  strace                         # the network test traces the program's socket calls
  vorbis-tools                   # oggenc: the sound generator encodes the music as Ogg Vorbis
)

missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    status=$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null || true)
    [[ $status == "install ok installed" ]] || missing+=("$p")
  done
else
  echo "install-deps: not a Debian-like system; make sure these (or their equivalents) are installed: ${packages[*]}" >&2
  exit 0
fi

if [ ${#missing[@]} -eq 0 ]; then
  echo "install-deps: system libraries present"
  exit 0
fi

sudo=()
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then sudo=(sudo); else
    echo "install-deps: missing ${missing[*]}; run this script as root (or install sudo)" >&2
    exit 1
  fi
fi

echo "install-deps: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
"${sudo[@]}" apt-get update -qq
"${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
