#!/usr/bin/env bash
# A sound server of its own for machines without a sound card: PulseAudio with one null
# sink, whose output can be recorded. Everything it keeps lives in the folder DIR, so
# several run side by side and a desktop's own sound server is left alone.
#   virtual-audio.sh start DIR            start; prints the variables a player needs (NAME=VALUE lines)
#   virtual-audio.sh streams DIR          how many streams are playing into it (its own keeper not counted)
#   virtual-audio.sh record DIR FILE S    record S seconds of its output to FILE: raw s16le, 2 channels, 44100 Hz
#   virtual-audio.sh stop DIR             stop what start started
# It needs pulseaudio and pulseaudio-utils (scripts/install-deps.sh installs them). For example:
#   export $(scripts/virtual-audio.sh start /tmp/va); dotnet ZennuBirthday.dll; scripts/virtual-audio.sh stop /tmp/va
set -euo pipefail

sink=virtual
keeper=keeper

usage() { awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0" >&2; exit 2; }

[[ $# -ge 2 ]] || usage
command=$1
dir=$(realpath -m "$2")
run=$dir/run
# Clients find the server through these; HOME keeps the daemon's own files in DIR too.
export XDG_RUNTIME_DIR=$run PULSE_SERVER=unix:$run/pulse/native HOME=$dir

up() { pactl info >/dev/null 2>&1; }

start() {
  for tool in pulseaudio pactl pacat parec; do
    command -v "$tool" >/dev/null || { echo "virtual-audio: $tool is not installed; run scripts/install-deps.sh" >&2; exit 1; }
  done
  if [[ -f $dir/server.pid ]] && up; then
    echo "XDG_RUNTIME_DIR=$XDG_RUNTIME_DIR"
    echo "PULSE_SERVER=$PULSE_SERVER"
    return
  fi
  mkdir -p "$run/pulse"
  chmod 700 "$run"
  # -n: none of the default modules, so no real card, no D-Bus and no idle suspend; only a
  # socket anyone may use and the null sink.
  setsid pulseaudio -n --daemonize=no --exit-idle-time=-1 --realtime=no --high-priority=no \
    --log-target=file:"$dir/server.log" \
    --load="module-native-protocol-unix socket=$run/pulse/native auth-anonymous=1" \
    --load="module-null-sink sink_name=$sink" \
    </dev/null >/dev/null 2>&1 &
  echo $! >"$dir/server.pid"
  for _ in $(seq 100); do up && break; sleep 0.05; done
  if ! up; then
    echo "virtual-audio: the sound server did not start (its log: $dir/server.log)" >&2
    tail -n 5 "$dir/server.log" >&2 2>/dev/null || true
    stop
    exit 1
  fi
  pactl set-default-sink "$sink"
  # A quiet stream keeps the null sink at a low latency: idle, it goes to two seconds, which
  # would swallow the first seconds of every new stream.
  setsid pacat --playback -d "$sink" --stream-name="$keeper" --latency-msec=20 --raw /dev/zero </dev/null >/dev/null 2>&1 &
  echo $! >"$dir/keeper.pid"
  # The sink records nothing for its first two seconds or so: wait until a short probe
  # comes back with a good part of its length (a quarter second is 44100 bytes).
  local probe=$dir/probe.raw
  for _ in $(seq 60); do
    record_to "$probe" 0.25
    [[ -f $probe && $(stat -c %s "$probe") -ge 20000 ]] && break
  done
  if ! [[ -f $probe && $(stat -c %s "$probe") -ge 20000 ]]; then
    echo "virtual-audio: the sound server started but records nothing (its log: $dir/server.log)" >&2
    stop
    exit 1
  fi
  rm -f "$probe"
  echo "XDG_RUNTIME_DIR=$XDG_RUNTIME_DIR"
  echo "PULSE_SERVER=$PULSE_SERVER"
}

# Streams playing into the server whose name is (or, with a second argument, is not) $1.
streams_named() {
  pactl list sink-inputs 2>/dev/null | awk -v name="$1" -v invert="${2:-}" '
    /^Sink Input #/ { n++ }
    /media.name = / { v = $0; sub(/.*media.name = "/, "", v); sub(/"$/, "", v); if (v == name) named++ }
    END { print (invert ? n - named : named) + 0 }'
}

# parec records until it is stopped; SIGINT lets it write out what it has.
record_to() {
  rm -f "$1"
  timeout -s INT "$2" parec -d "$sink.monitor" --latency-msec=20 --raw --format=s16le --channels=2 --rate=44100 "$1" </dev/null || true
}

record() {
  record_to "$1" "$2"
  [[ -s $1 ]] || { echo "virtual-audio: nothing was recorded into $1" >&2; exit 1; }
}

stop_pid() {
  local file=$1 pid
  [[ -f $file ]] || return 0
  pid=$(cat "$file")
  kill "$pid" 2>/dev/null || true
  for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
  if kill -0 "$pid" 2>/dev/null; then kill -9 "$pid" 2>/dev/null || true; fi
  rm -f "$file"
}

stop() {
  stop_pid "$dir/keeper.pid"
  stop_pid "$dir/server.pid"
}

case $command in
  start) start ;;
  streams) streams_named "$keeper" not ;;
  record) [[ $# -eq 4 ]] || usage; record "$3" "$4" ;;
  stop) stop ;;
  *) usage ;;
esac
