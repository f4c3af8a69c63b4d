#!/usr/bin/env bash
# Records the game's sound through a real sound server and counts the dropouts in it.
#
#   bench/record-sound.sh [SECONDS] [--level N] [--game PATH] [--keep DIR]
#
# Starts a private PulseAudio server with a null sink, runs the game in a window under Xvfb (the main
# menu, or level N) for SECONDS (default 60) after it has settled, records the sink's monitor with
# parec, and prints the gaps (the device ran dry: digital silence of 1 ms or more) and the clicks found
# by the "recording" benchmark. Installs what it needs on Debian when run as root.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/common.sh

seconds=60
level=""
game=""
keep=""
while [ $# -gt 0 ]; do
    case "$1" in
        --level) level="$2"; shift 2 ;;
        --game) game="$2"; shift 2 ;;
        --keep) keep="$2"; shift 2 ;;
        *) seconds="$1"; shift ;;
    esac
done

need_packages record-sound pulseaudio:pulseaudio parec:pulseaudio-utils "xvfb-run:xvfb xauth"

game="$(game_path "$game")"
dotnet build bench/HollowHouse.Bench -c Release -nologo -v q >/dev/null

work="$(mktemp -d)"
server_pid=""
rec_pid=""
cleanup() {
    [ -n "$rec_pid" ] && kill "$rec_pid" 2>/dev/null || true
    [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
    if [ -n "$keep" ]; then mkdir -p "$keep" && cp -r "$work"/. "$keep"/; fi
    rm -rf "$work"
}
trap cleanup EXIT

# a server of our own, on its own socket, so nothing else on the machine is touched or heard
export PULSE_RUNTIME_PATH="$work/pulse" PULSE_STATE_PATH="$work/pulse/state"
mkdir -p "$PULSE_STATE_PATH"
export PULSE_SERVER="unix:$work/pulse/native"
HOME="$work" pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --disable-shm=yes \
    -L "module-native-protocol-unix socket=$work/pulse/native auth-anonymous=1" \
    -L "module-null-sink sink_name=rec rate=48000" -L "module-always-sink" \
    --log-target=file:"$work/pulse.log" &
server_pid=$!
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink rec

settle=8
{
    echo "wait $settle"
    echo "wait $seconds"
    echo "quit"
} > "$work/run.txt"
args=(--data-dir "$work/data" --script "$work/run.txt")
[ -n "$level" ] && args+=(--level "$level")

parec -d rec.monitor --format=s16le --rate=48000 --channels=2 --latency-msec=20 > "$work/all.raw" &
rec_pid=$!
start=$(date +%s.%N)
xvfb-run -a -s "-screen 0 1280x720x24" "$game" "${args[@]}" > "$work/game.out" 2>&1 || {
    echo "record-sound: the game failed:" >&2; cat "$work/game.out" >&2; exit 1; }
kill "$rec_pid"; wait "$rec_pid" 2>/dev/null || true
rec_pid=""
grep -m1 "Audio:" "$work/data/dev.log" || { echo "record-sound: the game opened no sound device" >&2; exit 1; }

# the last SECONDS before the game quit, after it has settled (start-up is not counted)
bytes=$(stat -c %s "$work/all.raw")
want=$((seconds * 48000 * 4))
if [ "$bytes" -gt "$want" ]; then
    tail -c "$want" "$work/all.raw" > "$work/play.raw"
else
    cp "$work/all.raw" "$work/play.raw"
fi
echo "record-sound: ${seconds} s of $([ -n "$level" ] && echo "level $level" || echo "the main menu"), $(awk "BEGIN{print $(date +%s.%N) - $start}") s in all"
dotnet bench/HollowHouse.Bench/bin/Release/net10.0/HollowHouse.Bench.dll recording "$work/play.raw" 48000 | tail -n +2
