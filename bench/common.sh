# Shared by the bench scripts: source it after `cd` to the repository root.

# need_packages NAME CMD:PACKAGE... installs (as root on Debian) the packages whose command is missing,
# or says what to install and exits 1.
need_packages() {
    local who="$1"; shift
    local need=() pair
    for pair in "$@"; do
        # the package part may name several packages, split on spaces
        command -v "${pair%%:*}" >/dev/null 2>&1 || need+=(${pair#*:})
    done
    [ ${#need[@]} -eq 0 ] && return 0
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "$who: installing ${need[*]}"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq
        apt-get install -y -qq "${need[@]}" >/dev/null
    else
        echo "$who: needs ${need[*]} (Debian: sudo apt-get install ${need[*]})" >&2
        exit 1
    fi
}

# game_path [PATH] prints PATH, or builds the game and prints its executable.
game_path() {
    if [ -n "${1:-}" ]; then echo "$1"; return; fi
    dotnet build src/HollowHouse -c Release -nologo -v q >/dev/null
    echo "src/HollowHouse/bin/Release/net10.0/HollowHouse"
}

# published_game_path prints the ready-to-run executable that ./play.sh runs, publishing it first.
published_game_path() {
    PLAY_PUBLISH_ONLY=1 ./play.sh
}
