#!/usr/bin/env bash
# Plays RingMerge. Every option is passed on to the game: ./run.sh --help lists them.
set -euo pipefail
cd "$(dirname "$0")"

# shellcheck source=scripts/setup.sh
source scripts/setup.sh

wants() { local option=$1 arg; shift; for arg in "$@"; do [[ $arg == "$option" ]] && return 0; done; return 1; }

require_dotnet
if ! ensure_packages && ! has_display; then exit 1; fi

game=(dotnet run -c Release --project src/RingMerge.Desktop --)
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
