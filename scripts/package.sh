#!/usr/bin/env bash
# Makes the installable builds from a clean clone, into artifacts/packages:
#   zennu-birthday_VERSION_amd64.deb             Debian/Ubuntu package
#   zennu-birthday-VERSION-linux-x64.tar.gz      Linux, runs from any folder
#   zennu-birthday-VERSION-windows-x64.zip       Windows, windowed program with its icon
#   zennu-birthday-VERSION-macos-arm64.tar.gz    macOS app bundle (Apple silicon)
# Each is self-contained (no .NET needed), compiled ahead of time, without debug files.
# The version is Directory.Build.props' Version. Needs the .NET SDK, dpkg-deb and zip.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

for tool in dpkg-deb zip; do
  command -v "$tool" >/dev/null 2>&1 && continue
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    pkg=$tool; [ "$tool" = dpkg-deb ] && pkg=dpkg
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$pkg" >/dev/null
  else
    echo "package.sh: $tool is needed" >&2; exit 1
  fi
done

version=$(dotnet msbuild src/ZennuBirthday/ZennuBirthday.csproj -getProperty:Version)
out=artifacts/packages
work=artifacts/package-work
rm -rf "$out" "$work"
mkdir -p "$out" "$work"
out=$(cd "$out" && pwd)
work=$(cd "$work" && pwd)

echo "package.sh: icon"
dotnet run --project tools/IconMaker -c Release -v quiet -- packaging/zennu-birthday.svg "$work/icon" >/dev/null
icon=$work/icon/zennu-birthday

# One runtime at a time, each into its own folder (the build keeps obj/ per runtime too).
publish() {
  local rid=$1; shift
  echo "package.sh: publishing $rid"
  dotnet publish src/ZennuBirthday/ZennuBirthday.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false "$@" \
    -o "$work/publish/$rid" -nologo -v quiet -clp:ErrorsOnly >/dev/null
  # Native debug files come with some libraries; the tracing provider needs lttng, which the game does not use.
  find "$work/publish/$rid" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' -o -name 'libcoreclrtraceptprovider.so' \) -prune -exec rm -rf {} +
}
publish linux-x64
publish win-x64 -p:ApplicationIcon="$icon.ico"
publish osx-arm64

# Folders and files as every system expects them: folders and programs 755, the rest 644.
normalize() { find "$1" -type d -exec chmod 755 {} +; find "$1" -type f -exec chmod 644 {} +; }

# --- Linux archive: unpack anywhere and start ./ZennuBirthday (or zennu-birthday).
name=zennu-birthday-$version-linux-x64
cp -a "$work/publish/linux-x64" "$work/$name"
cp "$icon-256.png" "$work/$name/zennu-birthday.png"
normalize "$work/$name"
chmod 755 "$work/$name/ZennuBirthday"
tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"

# --- Debian package: program in /usr/lib, content in /usr/share, launcher in /usr/bin.
deb=$work/deb
mkdir -p "$deb/DEBIAN" "$deb/usr/bin" "$deb/usr/lib" "$deb/usr/share/zennu-birthday" "$deb/usr/share/applications" "$deb/usr/share/doc/zennu-birthday"
cp -a "$work/publish/linux-x64" "$deb/usr/lib/zennu-birthday"
mv "$deb/usr/lib/zennu-birthday/content" "$deb/usr/share/zennu-birthday/content"
cp packaging/launcher.sh "$deb/usr/bin/zennu-birthday"
cp packaging/zennu-birthday.desktop "$deb/usr/share/applications/"
for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$deb/usr/share/icons/hicolor/${size}x$size/apps"
  cp "$icon-$size.png" "$deb/usr/share/icons/hicolor/${size}x$size/apps/zennu-birthday.png"
done
mkdir -p "$deb/usr/share/icons/hicolor/scalable/apps"
cp packaging/zennu-birthday.svg "$deb/usr/share/icons/hicolor/scalable/apps/"
printf 'Zennu Birthday %s\nCopyright the Zennu Birthday developers.\n' "$version" >"$deb/usr/share/doc/zennu-birthday/copyright"
normalize "$deb"
chmod 755 "$deb/usr/bin/zennu-birthday" "$deb/usr/lib/zennu-birthday/ZennuBirthday"
(cd "$deb" && find usr -type f -print0 | sort -z | xargs -0 md5sum >DEBIAN/md5sums)
chmod 644 "$deb/DEBIAN/md5sums"
size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" packaging/control >"$deb/DEBIAN/control"
chmod 644 "$deb/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/zennu-birthday_${version}_amd64.deb" >/dev/null

# --- Windows archive: ZennuBirthday.exe opens the window with no console behind it.
name=zennu-birthday-$version-windows-x64
cp -a "$work/publish/win-x64" "$work/$name"
(cd "$work" && zip -q -r -9 "$out/$name.zip" "$name")

# --- macOS bundle: the program in Contents/MacOS, content and icon in Contents/Resources.
name=zennu-birthday-$version-macos-arm64
app="$work/$name/Zennu Birthday.app"
mkdir -p "$app/Contents/Resources"
cp -a "$work/publish/osx-arm64" "$app/Contents/MacOS"
mv "$app/Contents/MacOS/content" "$app/Contents/Resources/content"
cp "$icon.icns" "$app/Contents/Resources/zennu-birthday.icns"
sed "s/@VERSION@/$version/" packaging/Info.plist >"$app/Contents/Info.plist"
printf 'APPL????' >"$app/Contents/PkgInfo"
normalize "$work/$name"
chmod 755 "$app/Contents/MacOS/ZennuBirthday"
tar -C "$work/$name" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "Zennu Birthday.app"

echo "package.sh: version $version in $out"
(cd "$out" && ls -l --block-size=K ./* | awk '{print "  " $5 "  " $9}')
