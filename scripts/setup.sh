# Shared by run.sh and test.sh: what a fresh machine needs, and the checks that install it.
# shellcheck shell=bash

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6
          fontconfig fonts-quicksand fonts-dejavu-core imagemagick)
# Only the tests and the benchmarks start a database server of their own; the game never needs one.
test_packages=(postgresql)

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
    command -v dpkg-query >/dev/null 2>&1 || { echo "Not a Debian system: make sure Xvfb, OpenGL and the fonts are installed (and, for the tests, the PostgreSQL server)." >&2; return 0; }
    local missing=() package status
    local -A installed=()
    # One query for all of them, as this runs on every start of the game; a package dpkg has never
    # heard of is left out of its answer.
    while read -r package status; do
        [[ $status == ii* ]] && installed[$package]=1
    done < <(dpkg-query -W -f='${Package} ${db:Status-Abbrev}\n' "${packages[@]}" 2>/dev/null || true)
    for package in "${packages[@]}"; do
        [[ -n ${installed[$package]:-} ]] || missing+=("$package")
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

