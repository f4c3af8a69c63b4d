#!/usr/bin/env bash
# Changes scenes in a window again and again and prints the game's memory at each load, to see whether
# a load keeps what the one before it made.
#
#   bench/soak-scene-changes.sh [LOADS] [--level N] [--game PATH] [--keep DIR]
#
# Runs the game under Xvfb straight into level N (default 1), then restarts the level from the pause
# panel LOADS times (default 50). For every load it prints the resident memory of the process (from
# /proc, read by this script as the load is logged) and the managed heap the game logs. It ends with the
# change from the first load to the last and fails (exit 1) when the last load holds more than 10 % above
# the first. Installs Xvfb on Debian when run as root.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/common.sh

loads=50
level=1
game=""
keep=""
while [ $# -gt 0 ]; do
    case "$1" in
        --level) level="$2"; shift 2 ;;
        --game) game="$2"; shift 2 ;;
        --keep) keep="$2"; shift 2 ;;
        *) loads="$1"; shift ;;
    esac
done

need_packages soak "xvfb-run:xvfb xauth"

game="$(game_path "$game")"

work="$(mktemp -d)"
cleanup() { [ -n "$keep" ] && mkdir -p "$keep" && cp -r "$work"/. "$keep"/; rm -rf "$work"; }
trap cleanup EXIT
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$work/asound.conf"

{
    echo "waitfor PauseButton 180"
    for _ in $(seq 2 "$loads"); do
        # the other panels have a RestartButton of their own: the pause panel's Resume says it is up
        echo "wait 1"
        echo "click PauseButton"
        echo "waitfor ResumeButton 30"
        echo "wait 1"
        echo "click RestartButton"
        echo "waitfor PauseButton 180"
    done
    echo "quit"
} > "$work/soak.txt"

ALSA_CONFIG_PATH="$work/asound.conf" xvfb-run -a -s "-screen 0 1280x720x24" \
    sh -c 'echo $$ > "$1/pid"; exec "$2" --level "$3" --mute --data-dir "$1/data" --dev-log "$1/dev.log" --script "$1/soak.txt"' \
    soak "$work" "$game" "$level" > "$work/out.txt" 2>&1 &
runner=$!

seen=0
first=""
last=""
report() {
    local line="$1" pid rss
    seen=$((seen + 1))
    pid="$(cat "$work/pid" 2>/dev/null || true)"
    rss="$(awk '/VmRSS/ {print int($2 / 1024)}' "/proc/$pid/status" 2>/dev/null || echo "?")"
    managed="$(sed -n 's/.* MB resident, \([0-9]*\) MB managed.*/\1/p' <<< "$line")"
    printf 'load %3d  %5s MB resident  %4s MB managed\n' "$seen" "$rss" "$managed"
    [ -z "$first" ] && first="$rss"
    last="$rss"
}
while kill -0 "$runner" 2>/dev/null; do
    if [ -f "$work/dev.log" ]; then
        n="$(grep -c 'Scene "GamePlay" loaded' "$work/dev.log" || true)"
        while [ "$seen" -lt "$n" ]; do
            report "$(grep 'Scene "GamePlay" loaded' "$work/dev.log" | sed -n "$((seen + 1))p")"
        done
    fi
    sleep 0.2
done
wait "$runner" || { echo "soak: the game ended with an error:"; cat "$work/out.txt"; exit 1; }

if [ -z "$first" ] || [ "$first" = "?" ]; then echo "soak: no load was measured"; exit 1; fi
growth=$(( (last - first) * 100 / first ))
echo "first load ${first} MB, last load ${last} MB after ${seen} loads: ${growth} %"
[ "$growth" -le 10 ]
