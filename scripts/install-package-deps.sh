#!/usr/bin/env bash
# Installs what building and checking the packages needs beyond scripts/install-deps.sh:
# zip and unzip for the Windows archive, file for the format checks, and Wine to start the
# Windows build (its 64-bit part is enough for the x64 program). Debian or Ubuntu, as root
# or with sudo; installs only what is missing.
set -euo pipefail

packages=(zip unzip file python3 wine wine64)

missing=()
for p in "${packages[@]}"; do
  status=$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null || true)
  [[ $status == "install ok installed" ]] || missing+=("$p")
done
# python3 may come from elsewhere than Debian's package.
if command -v python3 >/dev/null 2>&1; then missing=("${missing[@]/python3}"); fi
read -r -a missing <<<"${missing[*]}"
if [ ${#missing[@]} -eq 0 ]; then
  echo "install-package-deps: present"
  exit 0
fi
sudo=()
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then sudo=(sudo); else
    echo "install-package-deps: missing ${missing[*]}; run this script as root (or install sudo)" >&2
    exit 1
  fi
fi
echo "install-package-deps: installing ${missing[*]}"
"${sudo[@]}" apt-get update -qq
"${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
