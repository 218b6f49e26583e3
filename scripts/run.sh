#!/usr/bin/env bash
# Sets up and starts the game: installs the system libraries the window needs when they
# are missing, builds, and runs it with the options given (see --help). Without a display
# it runs under a virtual screen (xvfb-run) and says so: nothing shows, but --frames and
# --screenshot still work, so a screenshot shows what the game drew.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! command -v dotnet >/dev/null 2>&1; then
  echo "run.sh: the .NET 10 SDK is needed (dotnet on the PATH); see https://dot.net" >&2
  exit 1
fi

bash scripts/install-deps.sh >/tmp/zennu-install-deps.log 2>&1 || {
  echo "run.sh: installing the system libraries failed:" >&2
  tail -n 20 /tmp/zennu-install-deps.log >&2
  exit 1
}

if ! dotnet build src/ZennuBirthday -c Release -nologo -v quiet -clp:ErrorsOnly >/tmp/zennu-build.log 2>&1; then
  cat /tmp/zennu-build.log >&2
  echo "run.sh: the build failed" >&2
  exit 1
fi
program=src/ZennuBirthday/bin/Release/net10.0/ZennuBirthday.dll

wants_window=1
has_frames=0
has_shot=0
for a in "$@"; do
  case $a in
    --headless|--help|-h|-\?|--version) wants_window=0 ;;
    --frames|--frames=*|--frames:*) has_frames=1 ;;
    --screenshot|--screenshot=*|--screenshot:*) has_shot=1 ;;
  esac
done

if [ "$wants_window" = 1 ] && [ -z "${DISPLAY:-}" ]; then
  if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "run.sh: there is no display and xvfb-run is missing; install xvfb (scripts/install-deps.sh does)" >&2
    exit 1
  fi
  extra=()
  note=""
  if [ "$has_frames" = 0 ]; then
    # Nobody can close an invisible window: run ten seconds and keep the last frame.
    extra=(--frames 600)
    note="It stops after 600 frames (10 s)."
    if [ "$has_shot" = 0 ]; then
      mkdir -p artifacts
      extra+=(--screenshot artifacts/last-frame.png)
      note="$note The last frame is written to artifacts/last-frame.png."
    fi
  fi
  echo "run.sh: no display (DISPLAY is not set), so the game runs under a virtual screen (xvfb-run)" >&2
  echo "        and nothing shows here. $note" >&2
  echo "        To see it, run from a desktop session, or: xvfb-run -a bash scripts/run.sh --frames N --screenshot FILE" >&2
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$program" "$@" "${extra[@]}"
fi
exec dotnet "$program" "$@"
