#!/usr/bin/env bash
# Checks the builds scripts/package.sh made (in artifacts/packages): their size, layout and
# the format of every program and library in them (so one system's files can never ship in
# another's package), then, where it can, runs them: the Debian package installed with apt,
# started from its launcher by an ordinary user under a virtual screen and purged again; the
# Linux archive from a strange folder; the Windows build under Wine, headless and in a window.
# A run that cannot happen here (not root, no apt) is reported skipped with the reason.
# Last line: "N passed, N failed[, N skipped]". Exit code 0 only when nothing failed.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
packages=$root/artifacts/packages
work=$(mktemp -d /tmp/zennu-check.XXXXXX)
chmod 755 "$work"
passed=0 failed=0 skipped=0
log=$work/log

pass() { passed=$((passed + 1)); echo "package check ok: $1"; }
fail() { failed=$((failed + 1)); echo "package check FAILED: $1"; [ -s "$log" ] && sed 's/^/    /' "$log" | tail -n 25; }
skip() { skipped=$((skipped + 1)); echo "package check skipped: $1"; }
# check NAME COMMAND...: one check, its output kept for the failure message.
check() { local name=$1; shift; if "$@" >"$log" 2>&1; then pass "$name"; else fail "$name"; fi; : >"$log"; }

version=$(dotnet msbuild src/ZennuBirthday/ZennuBirthday.csproj -getProperty:Version)
deb=$packages/zennu-birthday_${version}_amd64.deb
linux=$packages/zennu-birthday-$version-linux-x64.tar.gz
windows=$packages/zennu-birthday-$version-windows-x64.zip
mac=$packages/zennu-birthday-$version-macos-arm64.tar.gz
max_bytes=$((60 * 1024 * 1024))

# The PE machine field: 014c is IL for any system; ReadyToRun code marks its system in it.
pe_machine() { local at; at=$(od -An -tu4 -j60 -N4 "$1" | tr -d ' '); od -An -tx2 -j$((at + 4)) -N2 "$1" | tr -d ' '; }

# formats FOLDER NATIVE-REGEX R2R-MACHINE: every native file is the system's,
# every assembly is IL or compiled for that system, and the game's own are compiled.
formats() {
  local dir=$1 native=$2 machine=$3 bad=0 f kind
  while IFS= read -r -d '' f; do
    kind=$(file -b "$f")
    case $kind in
      *Mono/.Net\ assembly*)
        local m; m=$(pe_machine "$f")
        if [ "$m" != 014c ] && [ "$m" != "$machine" ]; then echo "$f: assembly compiled for machine $m, not $machine"; bad=1; fi ;;
      ELF*|PE32*|Mach-O*)
        if ! [[ $kind =~ $native ]]; then echo "$f: $kind"; bad=1; fi ;;
    esac
    case $f in *.pdb|*.dbg) echo "$f: a debug file"; bad=1 ;; esac
  done < <(find "$dir" -type f -print0)
  for own in ZennuBirthday.dll ZennuBirthday.Game.dll Platform.dll; do
    [ -f "$dir/$own" ] || { echo "$dir/$own is missing"; bad=1; continue; }
    [ "$(pe_machine "$dir/$own")" = "$machine" ] || { echo "$own is not compiled ahead of time for this system"; bad=1; }
  done
  return $bad
}

for p in "$deb" "$linux" "$windows" "$mac"; do
  if [ ! -f "$p" ]; then fail "$(basename "$p") exists (run scripts/package.sh)"; continue; fi
  bytes=$(stat -c %s "$p")
  check "$(basename "$p") is $((bytes / 1024 / 1024)) MB, under 60 MB" test "$bytes" -lt "$max_bytes"
done

# --- Linux archive
mkdir -p "$work/linux" && tar -C "$work/linux" -xzf "$linux" 2>"$log"
lroot=$work/linux/zennu-birthday-$version-linux-x64
check "Linux archive: ELF x86-64 programs and libraries only, assemblies for Linux x64" \
  formats "$lroot" "^ELF 64-bit LSB (pie executable|shared object), x86-64" fd1d
check "Linux archive: runs headless from another folder" \
  bash -c 'cd / && HOME=$1/home "$2/ZennuBirthday" --headless --frames 30 | grep -q "^ok:"' _ "$work" "$lroot"

# --- Windows archive
mkdir -p "$work/windows" && (cd "$work/windows" && unzip -q "$windows") 2>"$log"
wroot=$work/windows/zennu-birthday-$version-windows-x64
check "Windows archive: PE x64 programs and libraries only, assemblies for Windows x64" \
  formats "$wroot" "^PE32\+ executable (\(DLL\) )?\((GUI|console)\) x86-64" 8664
check "Windows archive: a windowed program (no console) carrying the icon" \
  bash -c 'file -b "$1" | grep -q "^PE32+ executable (GUI) x86-64" && [ "$(grep -c -a $'"'"'\x89PNG'"'"' "$1")" -ge 1 ]' _ "$wroot/ZennuBirthday.exe"

# --- macOS bundle
mkdir -p "$work/mac" && tar -C "$work/mac" -xzf "$mac" 2>"$log"
app="$work/mac/Zennu Birthday.app/Contents"
check "macOS bundle: Info.plist, launcher, content and icon where macOS looks" bash -c '
  grep -q "<key>CFBundleExecutable</key><string>ZennuBirthday</string>" "$1/Info.plist" &&
  grep -q "<string>$2</string>" "$1/Info.plist" && [ -x "$1/MacOS/ZennuBirthday" ] &&
  [ -f "$1/Resources/content/build.json" ] && [ ! -e "$1/MacOS/content" ] &&
  file -b "$1/Resources/zennu-birthday.icns" | grep -q "^Mac OS X icon"' _ "$app" "$version"
check "macOS bundle: Mach-O arm64 programs and libraries only, assemblies for macOS arm64" \
  formats "$app/MacOS" "^Mach-O (64-bit arm64 (executable|dynamically linked shared library)|universal binary)" ec20
# Two libraries come as universal files; they must hold arm64.
check "macOS bundle: its universal libraries hold arm64" bash -c '
  for f in "$1"/MacOS/*.dylib; do k=$(file -b "$f"); case $k in *universal*) [[ $k == *arm64* ]] || { echo "$f: $k"; exit 1; } ;; esac; done' _ "$app"

# Apple silicon runs no unsigned code: every Mach-O file (each arm64 slice) must carry a signature.
check "macOS bundle: every program and library is code-signed for arm64" python3 - "$app/MacOS" <<'PY'
import glob, os, struct, sys
bad = []
for path in sorted(glob.glob(os.path.join(sys.argv[1], '*'))):
    data = open(path, 'rb').read()
    magic = data[:4]
    if magic == b'\xca\xfe\xba\xbe':
        count = struct.unpack('>I', data[4:8])[0]
        slices = [struct.unpack('>iiIII', data[8 + 20 * i:28 + 20 * i]) for i in range(count)]
        slices = [data[off:off + size] for cpu, _, off, size, _ in slices if cpu == 0x0100000C]
    elif magic == b'\xcf\xfa\xed\xfe':
        slices = [data]
    else:
        continue
    for body in slices or [b'']:
        commands, at, signed = struct.unpack('<I', body[16:20])[0] if len(body) > 20 else 0, 32, False
        for _ in range(commands):
            kind, size = struct.unpack('<II', body[at:at + 8])
            signed, at = signed or kind == 0x1D, at + size
        if not signed:
            bad.append(os.path.basename(path))
print('unsigned: ' + ', '.join(bad) if bad else 'all signed')
sys.exit(1 if bad else 0)
PY

# --- Debian package, as files
check "Debian package: program in /usr/lib, content in /usr/share, launcher, menu entry, icon, dependencies" bash -c '
  list=$(dpkg-deb -c "$1" | awk "{print \$6}")
  for f in ./usr/bin/zennu-birthday ./usr/lib/zennu-birthday/ZennuBirthday ./usr/share/zennu-birthday/content/build.json \
           ./usr/share/applications/zennu-birthday.desktop ./usr/share/icons/hicolor/256x256/apps/zennu-birthday.png; do
    grep -qx -- "$f" <<<"$list" || { echo "missing $f"; exit 1; }; done
  ! grep -q -e "\.pdb$" -e "^./usr/lib/zennu-birthday/content" <<<"$list" || { echo "debug files or a second content"; exit 1; }
  depends=$(dpkg-deb -f "$1" Depends)
  for lib in libx11-6 libxrandr2 libgl1 libasound2; do grep -q "$lib" <<<"$depends" || { echo "Depends lacks $lib: $depends"; exit 1; }; done' _ "$deb"

# --- Debian package, installed and started by an ordinary user
if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
  skip "Debian package install, start and purge (needs root and apt-get)"
else
  user=zennu-check
  id "$user" >/dev/null 2>&1 || useradd -m -s /bin/bash "$user"
  home=$(getent passwd "$user" | cut -d: -f6)
  rm -rf "$home/.config/zennu-birthday" "$home/.local/share/zennu-birthday" "$home/.cache/zennu-birthday"
  cp "$deb" "$work/" && chmod 644 "$work/$(basename "$deb")"
  mkdir -p "$work/user" && chown "$user" "$work/user"
  check "Debian package: apt-get install ./ installs it and what it depends on" \
    env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "$work/$(basename "$deb")"
  marker=$work/before-start && touch "$marker" && sleep 1
  check "Debian package: an ordinary user starts it from the launcher under a virtual screen; the title shows" bash -c '
    cd / && su - "$1" -c "xvfb-run -a -s \"-screen 0 1280x720x24\" zennu-birthday --frames 90 --screenshot $2/user/deb-title.png" &&
    python3 "$3/scripts/check-screenshot.py" "$2/user/deb-title.png" --title' _ "$user" "$work" "$root"
  check "Debian package: what the game kept is in the user's folders, nothing outside them" bash -c '
    [ -f "$1/.local/share/zennu-birthday/device-id" ] && [ -d "$1/.cache/zennu-birthday" ] &&
    dpkg --verify zennu-birthday && changed=$(find /usr/lib/zennu-birthday /usr/share/zennu-birthday /etc /opt -newer "$2" -print 2>/dev/null) &&
    { [ -z "$changed" ] || { echo "written outside the user folders: $changed"; exit 1; }; }' _ "$home" "$marker"
  check "Debian package: apt-get remove --purge leaves nothing behind" bash -c '
    DEBIAN_FRONTEND=noninteractive apt-get remove --purge -y -q zennu-birthday &&
    ! dpkg-query -W -f="\${Status}" zennu-birthday 2>/dev/null | grep -q . &&
    for p in /usr/lib/zennu-birthday /usr/share/zennu-birthday /usr/bin/zennu-birthday /usr/share/applications/zennu-birthday.desktop \
             /usr/share/icons/hicolor/256x256/apps/zennu-birthday.png /usr/share/doc/zennu-birthday; do
      [ ! -e "$p" ] || { echo "left behind: $p"; exit 1; }; done'
fi

# --- Windows build under Wine
if ! command -v wine >/dev/null 2>&1; then
  skip "Windows build under Wine (wine is not installed; scripts/install-package-deps.sh installs it)"
else
  export WINEPREFIX=$work/wine WINEDEBUG=-all
  # Wine does not allow .NET's write-xor-execute memory mapping; the program itself needs nothing.
  export DOTNET_EnableWriteXorExecute=0
  timeout 300 wineboot --init >"$log" 2>&1
  # Wine's own processes die when a virtual screen goes away; its crash debugger would then wait
  # for ever, holding every pipe they share, so the check goes without it.
  wine reg delete 'HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug' /v Debugger /f >>"$log" 2>&1
  timeout 60 wineserver -w || wineserver -k
  check "Windows build under Wine: headless run" bash -c 'timeout 300 wine "$1" --headless --frames 30 >"$2" 2>&1; tr -d "\r" <"$2" | tee /dev/stderr | grep -q "^ok:"' _ "$wroot/ZennuBirthday.exe" "$work/wine-headless.log"
  # Wine's server and desktop outlive a run and keep the display they started with: the
  # window run waits for them to end, so that they start again on the virtual screen.
  timeout 60 wineserver -w || wineserver -k
  wuser=$(whoami)
  appdata=$WINEPREFIX/drive_c/users/$wuser/AppData
  check "Windows build under Wine: window under a virtual screen, played from the menu; preferences kept in AppData" bash -c '
    timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" wine "$1" --scene 1 --autoplay --frames 400 --screenshot "$5" >"$2/wine-window.log" 2>&1
    tr -d "\r" <"$2/wine-window.log" | grep -v "^ALSA lib"
    python3 "$3/scripts/check-screenshot.py" "$2/wine-window.png" &&
    { [ -f "$4/Roaming/zennu-birthday/preferences.json" ] || { echo "no preferences in $4/Roaming/zennu-birthday"; exit 1; }; } &&
    { [ -f "$4/Local/zennu-birthday/device-id" ] || { echo "no device id in $4/Local/zennu-birthday"; exit 1; }; }' _ "$wroot/ZennuBirthday.exe" "$work" "$root" "$appdata" "Z:${work//\//\\}\\wine-window.png"
  timeout 60 wineserver -w || wineserver -k
  # Started as from Explorer (no console, no output streams), a failed start says why in a box.
  check "Windows build under Wine: started from the shell, a failed start shows its message in a box" timeout 180 xvfb-run -a bash -c '
    wine start /unix "$1" --content "C:\\nowhere" &
    for _ in $(seq 90); do box=$(xdotool search --name "^Zennu Birthday$" 2>/dev/null | head -n 1); [ -n "$box" ] && break; sleep 1; done
    [ -n "$box" ] || { echo "no message box appeared"; exit 1; }
    xdotool windowactivate --sync "$box" key Return 2>/dev/null || xdotool key --window "$box" Return
    for _ in $(seq 30); do xdotool search --name "^Zennu Birthday$" >/dev/null 2>&1 || exit 0; sleep 1; done
    echo "the box did not close"; exit 1' _ "$wroot/ZennuBirthday.exe"
  timeout 60 wineserver -w || wineserver -k
fi

[ "${KEEP_CHECK_FILES:-}" = 1 ] && echo "package check files kept in $work" || rm -rf "$work"
summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$failed" -eq 0 ]
