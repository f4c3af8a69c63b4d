#!/usr/bin/env bash
# Speed of a headless scripted run: level 1, the objective card closed, then a minute of standing still.
#
#   bench/script-speed.sh [RUNS] [--game PATH]...
#
# Measures the executable ./play.sh runs (published ready-to-run), or each one given with --game, in
# turns (A, B, A, B, ...) so that every game sees the same machine load. Each game first runs once to
# fill a data folder's cache (textures, sounds, the navigation bake); every measured run starts from a
# copy of that folder, as a player's second start would. Prints the game's own summary of each run
# (simulated seconds in real seconds, the whole run and after the first frame, which loads the level)
# and the medians, with the processor time of the game's thread (on a busy machine the real time also counts
# the time it waited for a processor).
set -euo pipefail
cd "$(dirname "$0")/.."
. bench/common.sh

runs=5
games=()
while [ $# -gt 0 ]; do
    case "$1" in
        --game) games+=("$2"); shift 2 ;;
        *) runs="$1"; shift ;;
    esac
done
[ ${#games[@]} -eq 0 ] && games=("$(published_game_path)")

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf 'waitfor OkButton 90\nclick OkButton\nwait 60\nquit\n' > "$work/script.txt"

# run GAME FOLDER prints the game's summary line of one headless run in FOLDER
run() {
    "$1" --headless --level 1 --script "$work/script.txt" --data-dir "$2" | grep "^Headless run:" || echo "(the run failed)"
}

for i in "${!games[@]}"; do
    mkdir -p "$work/warm$i"
    run "${games[$i]}" "$work/warm$i" >/dev/null
done
declare -a whole after busy
for r in $(seq "$runs"); do
    echo "== run $r (load $(cut -d' ' -f1-3 /proc/loadavg))"
    for i in "${!games[@]}"; do
        folder="$work/run$r-$i"
        cp -r "$work/warm$i" "$folder"
        line=$(run "${games[$i]}" "$folder")
        rm -rf "$folder"
        echo "${games[$i]}: $line"
        # "... simulated in 0.48 s of real time ... After the first frame: 60.05 s in 0.41 s ..."
        whole[$i]="${whole[$i]:-} $(sed -n 's/.* simulated in \([0-9.]*\) s of real time.*/\1/p' <<<"$line")"
        after[$i]="${after[$i]:-} $(sed -n 's/.*After the first frame: [0-9.]* s in \([0-9.]*\) s.*/\1/p' <<<"$line")"
        busy[$i]="${busy[$i]:-} $(sed -n 's/.*The game.s thread ran \([0-9.]*\) s of it.*/\1/p' <<<"$line")"
    done
done
range() { tr ' ' '\n' | grep -v '^$' | sort -n | sed -n '1p;$p' | paste -sd- -; }
median() { tr ' ' '\n' | grep -v '^$' | sort -n | awk '{a[NR] = $1} END {if (NR) print a[int((NR + 1) / 2)]; else print "none"}'; }
echo "== medians of $runs runs (real seconds for the 60 s of play; the target is 0.40 s, 150 simulated seconds per second)"
for i in "${!games[@]}"; do
    echo "${games[$i]}: whole run $(median <<<"${whole[$i]}") s (range $(range <<<"${whole[$i]}")), after the first frame $(median <<<"${after[$i]}") s, the game's thread busy $(median <<<"${busy[$i]}") s"
done
