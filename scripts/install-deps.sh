#!/usr/bin/env bash
# Installs what the game and its tests need from the system: the libraries the desktop
# window needs (GLFW on X11 with Mesa's software OpenGL), the sound library raylib opens,
# and the tools the tests drive the game with (a virtual screen, mouse presses, a sound
# server with an output to record, a system-call trace). Installs only what is missing and
# says nothing when all is there. Needs root or sudo on Debian or Ubuntu; elsewhere it
# names what to install and leaves the machine alone.
set -euo pipefail

# "a|b" is one need met by either package (Debian 13 and Ubuntu 24.04 renamed some libraries).
packages=(
  xvfb xauth                     # virtual screen (xvfb-run) for machines without a display
  libgl1 libgl1-mesa-dri libglx-mesa0  # OpenGL, software rendering when there is no GPU
  libx11-6 libxext6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxrender1 libxfixes3
  "libasound2t64|libasound2"     # sound output (silent when no device opens)
  xdotool                        # the window tests press the mouse in the virtual screen
  pulseaudio pulseaudio-utils    # the sound tests' own server (scripts/virtual-audio.sh)
  strace util-linux              # the network test traces the program (strace) in an empty network (unshare)
  vorbis-tools                   # oggenc: the sound generator encodes the music as Ogg Vorbis
)

# The needs as words: "a, b or c".
list() { local IFS=','; local s="${*//|/ or }"; echo "${s//,/, }"; }

if ! command -v dpkg-query >/dev/null 2>&1; then
  echo "install-deps: not a Debian-like system; make sure these (or their equivalents) are installed: $(list "${packages[@]}")" >&2
  exit 0
fi

# One query for all: a package is there when dpkg has it fully installed.
mapfile -t names < <(printf '%s\n' "${packages[@]}" | tr '|' '\n')
installed=" $({ dpkg-query -W -f='${Package} ${Status}\n' "${names[@]}" 2>/dev/null || true; } | awk '$NF == "installed" { printf "%s ", $1 }') "
missing=()
for need in "${packages[@]}"; do
  met=0
  for p in ${need//|/ }; do [[ $installed == *" $p "* ]] && met=1; done
  [[ $met == 1 ]] || missing+=("$need")
done
[ ${#missing[@]} -eq 0 ] && exit 0

as_root=()
if [ "$(id -u)" -ne 0 ]; then
  if ! command -v sudo >/dev/null 2>&1; then
    echo "install-deps: missing $(list "${missing[@]}"); run this script as root (or install sudo)" >&2
    exit 1
  fi
  # Without a terminal nobody can type a password: fail at once rather than wait.
  if [ -t 0 ]; then as_root=(sudo); else as_root=(sudo -n); fi
fi
apt() { ${as_root[@]+"${as_root[@]}"} env DEBIAN_FRONTEND=noninteractive apt-get -qq -o DPkg::Lock::Timeout=300 "$@"; }

echo "install-deps: installing $(list "${missing[@]}")"
apt update
chosen=()
for need in "${missing[@]}"; do
  pick=${need%%|*}
  for p in ${need//|/ }; do
    if [[ $(apt-cache policy "$p" 2>/dev/null) == *"Candidate: "[^\(]* ]]; then pick=$p; break; fi
  done
  chosen+=("$pick")
done
apt install -y --no-install-recommends "${chosen[@]}" >/dev/null
echo "install-deps: installed $(list "${chosen[@]}")"
