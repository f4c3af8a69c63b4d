#!/usr/bin/env bash
# Runs every test of HollowHouse: engine and game tests headless, window tests under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"

need_xvfb=0
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then need_xvfb=1; fi

if [ "$need_xvfb" = 1 ] && ! command -v xvfb-run >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "test.sh: installing xvfb for the window tests"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq
        apt-get install -y -qq xvfb xauth >/dev/null
    else
        echo "test.sh: the window tests need Xvfb; install it (Debian: sudo apt-get install xvfb) and run again" >&2
        exit 1
    fi
fi

# The window tests drive the game with real X input (xdotool) and take the focus with a second X client
# (ImageMagick's viewer).
missing=""
command -v xdotool >/dev/null 2>&1 || missing="$missing xdotool"
command -v display >/dev/null 2>&1 || missing="$missing imagemagick"
if [ -n "$missing" ]; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "test.sh: installing$missing for the window tests"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq
        # shellcheck disable=SC2086
        apt-get install -y -qq --no-install-recommends $missing >/dev/null
    else
        echo "test.sh: the window tests need$missing (Debian: sudo apt-get install$missing)" >&2
        exit 1
    fi
fi

# The window tests draw text with a TrueType font; Debian's DejaVu is the one the game looks for first.
if [ ! -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ]; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "test.sh: installing fonts-dejavu-core for the window tests"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq
        apt-get install -y -qq fonts-dejavu-core >/dev/null
    else
        echo "test.sh: no DejaVu font found; text falls back to raylib's own font (Debian: sudo apt-get install fonts-dejavu-core)" >&2
    fi
fi

# A private ALSA configuration with a null device, so the audio device opens on machines without sound cards.
asound_dir="$(mktemp -d)"
trap 'rm -rf "$asound_dir"' EXIT
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$asound_dir/asound.conf"
export ALSA_CONFIG_PATH="$asound_dir/asound.conf"

dotnet build HollowHouse.slnx -c Release -nologo -v q
dotnet test tests/HollowHouse.Engine.Tests -c Release --no-build -nologo
dotnet test tests/HollowHouse.Game.Tests -c Release --no-build -nologo
if [ "$need_xvfb" = 1 ]; then
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/HollowHouse.Desktop.Tests -c Release --no-build -nologo
else
    dotnet test tests/HollowHouse.Desktop.Tests -c Release --no-build -nologo
fi

# The game as players get it: the published executable, every night headless and the window's pictures.
if [ "$need_xvfb" = 1 ]; then
    xvfb-run -a -s "-screen 0 1280x720x24" tests/published-smoke.sh
else
    tests/published-smoke.sh
fi
