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
rm -f "$log"
echo "$passed passed, $failed failed"
exit "$rc"
