#!/usr/bin/env bash
# Start-up times and resident memory of the game, beside a bare raylib window of the same executable.
#
#   bench/startup.sh [RUNS] [--game PATH]
#
# Measures the executable ./play.sh runs (published ready-to-run) and the plain `dotnet build` one, or
# only the one given with --game. For each run: the bare window (the executable's graphics check: runtime start, raylib, a window opened
# and closed), start to the first main-menu frame and quit (with the data folder's cache filled, and
# once with an empty one), start to the first frame of level 10, the same headless, and the resident
# memory 8 s after starting at the main menu and 20 s after starting level 10 (with where it lies: the C
# heap, other anonymous memory, files; and the game's own figures once the scene settled). The game's own breakdown of each start is
# the "Start-up:" line of its development log, printed after each figure. Installs Xvfb on Debian when
# run as root.
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/common.sh

runs=2
game=""
while [ $# -gt 0 ]; do
    case "$1" in
        --game) game="$2"; shift 2 ;;
        *) runs="$1"; shift ;;
    esac
done
need_packages startup "xvfb-run:xvfb xauth"
if [ -n "$game" ]; then
    games=("$game"); names=("$game")
else
    games=("$(published_game_path)" "$(game_path)"); names=("published ready-to-run (./play.sh)" "plain build (dotnet build)")
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf 'frames 1\nquit\n' > "$work/first.txt"
printf 'wait 12\nquit\n' > "$work/menu.txt"
printf 'wait 30\nquit\n' > "$work/level.txt"
x() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }
seconds() { local s e; s=$(date +%s.%N); "$@" >/dev/null 2>&1 || true; e=$(date +%s.%N); awk "BEGIN{printf \"%.2f\", $e - $s}"; }
# "1.23 s (2.9x the bare window)"
against() { awk "BEGIN{printf \"%.2f s (%.1fx the bare window)\", $1, $1 / $2}"; }
breakdown() { grep "Start-up:" "$1/dev.log" | tail -1 | sed 's/^info: Start-up: /    /'; }

# resident memory of the game's process SECONDS after it started, in MB, and where it is: the C heap's
# main arena, the other anonymous memory (the managed heap, the driver's large blocks and the other
# threads' C heaps), mapped files, and the game's own figures once the scene had settled
rss_after() {
    local wait_s="$1"; shift
    local marker="$work/rss-$RANDOM"
    mkdir -p "$marker"
    [ -d "$work/cache-seed" ] && cp -r "$work/cache-seed" "$marker/cache"
    x "$@" --data-dir "$marker" --dev-log "$marker/dev.log" >/dev/null 2>&1 &
    local launcher=$!
    sleep "$wait_s"
    local pid
    pid=$(pgrep -n -f -- "--data-dir $marker" | head -1 || true)
    local kb=0 parts=""
    if [ -n "$pid" ]; then
        kb=$(awk '/VmRSS/{print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
        parts=$(awk '/^[0-9a-f]+-[0-9a-f]+ /{name = (NF >= 6 ? $6 : "")} /^Rss:/{
                    if (name == "[heap]") heap += $2; else if (name == "") anon += $2; else file += $2 }
                 END {printf "C heap %d MB, other anonymous %d MB, files and the rest %d MB", heap / 1024, anon / 1024, file / 1024}' \
                "/proc/$pid/smaps" 2>/dev/null || true)
    fi
    wait "$launcher" || true
    local settled
    settled=$(grep -o 'settled ([^)]*): .*' "$marker/dev.log" 2>/dev/null | head -1 | sed 's/^settled ([^)]*): //; s/\.$//' || true)
    echo "$((kb / 1024)) MB (${parts:-no breakdown}; settled: ${settled:-not logged})"
}

for run in $(seq "$runs"); do
  for i in "${!games[@]}"; do
    game="${games[$i]}"
    echo "== run $run: ${names[$i]} (load $(cut -d' ' -f1-3 /proc/loadavg))"
    bare_t=$(seconds x "$game" --probe-graphics)
    echo "bare raylib window (open, close):            $bare_t s"
    cold="$work/cold$run-$i"
    menu_cold=$(seconds x "$game" --mute --data-dir "$cold" --script "$work/first.txt")
    echo "first menu frame, empty cache:               $(against "$menu_cold" "$bare_t")"; breakdown "$cold"
    menu_t=$(seconds x "$game" --mute --data-dir "$cold" --script "$work/first.txt")
    echo "first menu frame:                            $(against "$menu_t" "$bare_t")"; breakdown "$cold"
    level_t=$(seconds x "$game" --mute --data-dir "$cold" --script "$work/first.txt" --level 10)
    echo "first frame of level 10, empty bake cache:   $(against "$level_t" "$bare_t")"; breakdown "$cold"
    level_t=$(seconds x "$game" --mute --data-dir "$cold" --script "$work/first.txt" --level 10)
    echo "first frame of level 10:                     $(against "$level_t" "$bare_t")"; breakdown "$cold"
    head_t=$(seconds "$game" --headless --data-dir "$cold" --script "$work/first.txt")
    echo "headless first menu frame:                   $head_t s"; breakdown "$cold"
    # the memory runs use the filled cache of this run
    cp -r "$cold/cache" "$work/cache-seed"
    echo "resident memory, main menu (8 s after start): $(rss_after 8 "$game" --mute --script "$work/menu.txt")"
    echo "resident memory, level 10 (20 s after start): $(rss_after 20 "$game" --mute --level 10 --script "$work/level.txt")"
    rm -rf "$work/cache-seed"
  done
done
