#!/usr/bin/env bash
# Builds the game and runs it in a window. Arguments go to the game: --frames N, --screenshot FILE, --seed N,
# --autoplay, --demo, --market NAME, --ads-demo, --dev-aids, --uncapped, --lang zh|en, --window WxH,
# --screens DIR, --record FILE, --replay FILE, --help (the README says what each does). Without a display:
# xvfb-run -a -s "-screen 0 1280x720x24" ./run.sh. As root it first installs a CJK font and the window libraries.
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/system-packages.sh
ensure_system_packages run
require_dotnet
exec dotnet run --project src/Pellun.Desktop -c Release -- "$@"
