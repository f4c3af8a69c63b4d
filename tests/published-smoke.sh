#!/usr/bin/env bash
# Plays the game players get: the executable ./play.sh publishes (self-contained, compiled ahead of
# time, its runtime libraries trimmed), not the `dotnet build` one the other tests load. Every night is
# started headless and played for a while, then the menu and night 10 are drawn in a window; each run
# must end with exit code 0, log no error, and the window's pictures must show something.
#
#   tests/published-smoke.sh          (a display is needed for the window part: test.sh runs it under Xvfb)
set -euo pipefail
cd "$(dirname "$0")/.."

game="$(PLAY_PUBLISH_ONLY=1 ./play.sh)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
failures=0

fail() { echo "published-smoke: $1" >&2; failures=$((failures + 1)); }

# run NAME ARGS...: one run of the published game with its own data folder and dev log
run() {
    local name="$1"; shift
    local dir="$work/$name"
    mkdir -p "$dir"
    local rc=0
    timeout 120 "$game" --data-dir "$dir/data" --dev-log "$dir/dev.log" --screenshot-dir "$dir" "$@" \
        > "$dir/out.txt" 2>&1 || rc=$?
    if [ "$rc" != 0 ]; then
        fail "$name ended with exit code $rc:"
        tail -5 "$dir/out.txt" >&2
        return
    fi
    if grep -q '^error' "$dir/dev.log"; then
        fail "$name logged an error:"
        grep '^error' "$dir/dev.log" | head -5 >&2
    fi
}

printf 'waitfor OkButton 90\nclick OkButton\nwait 30\nquit\n' > "$work/night.txt"
for night in 1 2 3 4 5 6 7 8 9 10; do
    run "night-$night" --headless --level "$night" --script "$work/night.txt"
    [ -f "$work/night-$night/dev.log" ] && ! grep -q 'GamePlay' "$work/night-$night/dev.log" &&
        fail "night $night never reached the level's scene"
done

# The window part: a picture of the menu and of night 10 with the objective card closed.
printf 'wait 3\nscreenshot menu\nquit\n' > "$work/menu.txt"
printf 'waitfor OkButton 90\nclick OkButton\nwait 3\nscreenshot night\nquit\n' > "$work/window-night.txt"
run window-menu --script "$work/menu.txt"
run window-night --level 10 --script "$work/window-night.txt"
for shot in "$work/window-menu/menu.png" "$work/window-night/night.png"; do
    if [ ! -f "$shot" ]; then fail "no screenshot $shot"; continue; fi
    # the mean brightness of a drawn frame is far above a black or blank window's
    mean=$(convert "$shot" -colorspace Gray -format '%[fx:mean*255]' info: 2>/dev/null || echo 0)
    echo "published-smoke: $(basename "$shot"): mean brightness $mean"
    awk "BEGIN{exit !($mean > 3)}" || fail "$(basename "$shot") is blank (mean brightness $mean)"
done

if [ "$failures" -gt 0 ]; then
    echo "published-smoke: $failures failures" >&2
    exit 1
fi
echo "published-smoke: every night and the window ran from the published game"
