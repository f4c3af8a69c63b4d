#!/usr/bin/env bash
# Runs HollowHouse: `./play.sh [options]` (`./play.sh --help` lists them). Needs the .NET 10 SDK.
#
# The game is published ready-to-run for this machine into src/HollowHouse/bin/play/ (its code and the
# runtime it carries compiled ahead of time, so it starts without waiting for the JIT; see
# src/HollowHouse/HollowHouse.csproj) and that executable is started with the options given.
# Publishing again when nothing changed only checks that it is up to date. What the publish says goes
# to standard error, so the game's own output stays alone on standard output.
# With PLAY_PUBLISH_ONLY=1 it publishes and prints the executable's path instead (the benchmarks use it).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/src/HollowHouse/bin/play"
if ! dotnet publish "$here/src/HollowHouse" -c Release --use-current-runtime -o "$out" -nologo -v q >&2; then
    echo "play.sh: the game could not be built (the messages above say why)." >&2
    exit 1
fi
if [ "${PLAY_PUBLISH_ONLY:-}" = 1 ]; then echo "$out/HollowHouse"; exit 0; fi
exec "$out/HollowHouse" "$@"
