#!/usr/bin/env bash
# Changes scenes in a window again and again and prints the game's memory at each load, to see whether
# a load keeps what the one before it made.
#
#   bench/soak-scene-changes.sh [LOADS] [--level N] [--game PATH] [--keep DIR]
#
# Runs the game under Xvfb straight into level N (default 1), then restarts the level from the pause
# panel LOADS times (default 50). For every load it prints the memory the game logs once the level has
# settled (its first frames drawn, the meshes of the load before let go, the heaps tidied: the same moment
# of every load, so the first load is measured as the others are): resident, managed heap live and
# committed, native and mapped files; and the resident memory as the load was logged, read from /proc by
# this script. It ends with the change of the settled figure from the first load to the last and fails
# (exit 1) when the last load holds more than 10 % above the first. Installs Xvfb on Debian when run as
# root.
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
    # each load is measured once it has settled: the pause panel is not opened before that
    echo "wait 4"
    for _ in $(seq 2 "$loads"); do
        # the other panels have a RestartButton of their own: the pause panel's Resume says it is up
        echo "wait 1"
        echo "click PauseButton"
        echo "waitfor ResumeButton 30"
        echo "wait 1"
        echo "click RestartButton"
        echo "waitfor PauseButton 180"
        echo "wait 4"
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
# the resident memory of the process as each load is logged, read here from /proc
declare -a at_load=()
loaded=0
report() {
    local line="$1"
    seen=$((seen + 1))
    local rss managed committed native files
    rss="$(sed -n 's/.*: \([0-9]*\) MB resident.*/\1/p' <<< "$line")"
    managed="$(sed -n 's/.* \([0-9]*\) MB managed of.*/\1/p' <<< "$line")"
    committed="$(sed -n 's/.* \([0-9]*\) MB committed.*/\1/p' <<< "$line")"
    native="$(sed -n 's/.* \([0-9]*\) MB native.*/\1/p' <<< "$line")"
    files="$(sed -n 's/.* \([0-9]*\) MB mapped files.*/\1/p' <<< "$line")"
    printf 'load %3d  settled %5s MB resident (managed %4s of %4s MB committed, native %4s MB, files %4s MB); at load %5s MB\n' \
        "$seen" "$rss" "$managed" "$committed" "$native" "$files" "${at_load[$seen]:-?}"
    [ -z "$first" ] && first="$rss"
    last="$rss"
}
while kill -0 "$runner" 2>/dev/null; do
    if [ -f "$work/dev.log" ]; then
        n="$(grep -c 'Scene "GamePlay" loaded' "$work/dev.log" || true)"
        while [ "$loaded" -lt "$n" ]; do
            loaded=$((loaded + 1))
            pid="$(cat "$work/pid" 2>/dev/null || true)"
            at_load[$loaded]="$(awk '/VmRSS/ {print int($2 / 1024)}' "/proc/$pid/status" 2>/dev/null || echo "?")"
        done
        n="$(grep -c 'Memory after the change to "GamePlay" settled' "$work/dev.log" || true)"
        while [ "$seen" -lt "$n" ]; do
            report "$(grep 'Memory after the change to "GamePlay" settled' "$work/dev.log" | sed -n "$((seen + 1))p")"
        done
    fi
    sleep 0.2
done
wait "$runner" || { echo "soak: the game ended with an error:"; cat "$work/out.txt"; exit 1; }

if [ -z "$first" ] || [ "$first" = "?" ]; then echo "soak: no load was measured"; exit 1; fi
growth=$(( (last - first) * 100 / first ))
echo "settled: first load ${first} MB, last load ${last} MB after ${seen} loads: ${growth} %"
[ "$growth" -le 10 ]
