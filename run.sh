#!/usr/bin/env bash
# Plays RingMerge. Every option is passed on to the game: ./run.sh --help lists them.
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6
          fontconfig fonts-quicksand fonts-dejavu-core imagemagick)

has_display() { [[ -n "${DISPLAY:-}" || -n "${WAYLAND_DISPLAY:-}" ]]; }

require_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
        echo "The .NET 10 SDK is needed and was not found." >&2
        echo "Install it (https://dotnet.microsoft.com/download/dotnet/10.0, or your distribution's dotnet-sdk-10.0 package), then run $0 again." >&2
        exit 1
    fi
}

# Prints nothing and returns 0 when every package is there; installs the rest when we are root.
ensure_packages() {
    command -v dpkg-query >/dev/null 2>&1 || { echo "Not a Debian system: make sure OpenGL and the fonts are installed." >&2; return 0; }
    local missing=() p
    for p in "${packages[@]}"; do
        dpkg-query -W -f='${db:Status-Abbrev}' "$p" 2>/dev/null | grep -q '^ii' || missing+=("$p")
    done
    ((${#missing[@]} == 0)) && return 0
    if [[ $(id -u) -eq 0 ]]; then
        echo "Installing: ${missing[*]}"
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
        return 0
    fi
    echo "Missing packages: ${missing[*]}" >&2
    echo "Install them with: sudo apt-get update && sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
    return 1
}

wants() { local option=$1 arg; shift; for arg in "$@"; do [[ $arg == "$option" ]] && return 0; done; return 1; }

require_dotnet
if ! ensure_packages && ! has_display; then exit 1; fi

game=(dotnet run -c Release --project src/RingMerge.Desktop --)
if ! has_display && ! wants --help "$@" && ! wants -h "$@"; then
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
