#!/usr/bin/env bash
# Builds everything and runs every test, the real-window smoke test included (under Xvfb when
# there is no display). As root it first installs the system packages the tests need.
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/system-packages.sh
ensure_system_packages test
require_dotnet
dotnet build Pellun.slnx -c Release
dotnet test Pellun.slnx -c Release --no-build "$@"
