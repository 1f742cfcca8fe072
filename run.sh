#!/usr/bin/env bash
# Plays RingMerge. Every option is passed on to the game: ./run.sh --help lists them.
# The game is published once (ReadyToRun, into build/game) and started directly after that; it is
# published again only when a source file is newer than the last publish.
set -euo pipefail
cd "$(dirname "$0")"

# shellcheck source=scripts/setup.sh
source scripts/setup.sh

wants() { local option=$1 arg; shift; for arg in "$@"; do [[ $arg == "$option" ]] && return 0; done; return 1; }

if ! ensure_packages && ! has_display; then exit 1; fi

output=build/game
game_bin=$output/RingMerge
stamp=$output/.published

stale() {
    [[ -x $game_bin && -f $stamp ]] || return 0
    [[ -n $(find src Directory.Build.props \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit) ]]
}

if stale; then
    require_dotnet
    echo "Building the game (first start, or the sources changed)..." >&2
    rm -f "$stamp"
    case $(uname -m) in aarch64 | arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
    dotnet publish src/RingMerge.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
        -o "$output" -nologo -v quiet >&2
    touch "$stamp"
fi
# The published game finds the runtime the same way dotnet itself does.
if [[ -z ${DOTNET_ROOT:-} ]] && command -v dotnet >/dev/null 2>&1; then
    DOTNET_ROOT=$(dirname "$(readlink -f "$(command -v dotnet)")")
    export DOTNET_ROOT
fi

game=("$game_bin")
if ! has_display && ! wants --help "$@" && ! wants -h "$@" && ! wants --headless "$@"; then
    if wants --frames "$@" && command -v xvfb-run >/dev/null 2>&1; then
        echo "No display (DISPLAY and WAYLAND_DISPLAY are unset): running on a virtual one, nothing is shown." >&2
        game=(xvfb-run -a "${game[@]}")
    else
        echo "No display (DISPLAY and WAYLAND_DISPLAY are unset): the game needs a desktop session to show its window." >&2
        echo "Without one, a timed run works: ./run.sh --frames 600 [--screenshot shot.png]" >&2
        exit 1
    fi
fi
exec "${game[@]}" "$@"
