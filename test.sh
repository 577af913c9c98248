#!/usr/bin/env bash
# Builds everything and runs every test, the real-window smoke test included (under Xvfb when
# there is no display). As root it first installs the system packages the tests need.
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/system-packages.sh
ensure_system_packages test
require_dotnet
dotnet build Pellun.slnx -c Release
log=$(mktemp)
set +e
dotnet test Pellun.slnx -c Release --no-build "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# one closing line over all test projects
passed=$(grep -aoE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -aoE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -aoE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
# CI has every font and the virtual display: a skipped test there hides a broken set-up
if [ "${PELLUN_NO_SKIPS:-0}" = 1 ] && [ "$skipped" -gt 0 ] && [ "$rc" -eq 0 ]; then
    echo "tests were skipped on a machine that should run them all" >&2
    rc=1
fi
exit "$rc"
