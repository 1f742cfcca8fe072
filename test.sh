#!/usr/bin/env bash
# Builds everything and runs every test. On a fresh Debian machine it first installs what the
# window smoke test needs (a virtual display, OpenGL in software, the fonts) and the PostgreSQL
# server the store tests start for themselves.
set -euo pipefail
cd "$(dirname "$0")"

# shellcheck source=scripts/setup.sh
source scripts/setup.sh

require_dotnet
packages+=("${test_packages[@]}")
if ! ensure_packages && ! has_display; then exit 1; fi

run_tests=(dotnet test RingMerge.slnx -c Release)
# The window smoke test needs a display; without one it gets a virtual one.
if ! has_display && command -v xvfb-run >/dev/null 2>&1; then run_tests=(xvfb-run -a "${run_tests[@]}"); fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
"${run_tests[@]}" 2>&1 | tee "$log" || status=$?

# One closing line over all test projects.
awk '/(Passed|Failed)! +- +Failed: /{
        gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
