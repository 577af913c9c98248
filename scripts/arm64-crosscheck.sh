#!/usr/bin/env bash
# Plays the same matches on this x64 machine and on ARM64 (a self-contained linux-arm64 build run by
# qemu-user-static) and checks that they come out bit for bit the same:
#   - the maths and mesh tests (the deterministic functions' recorded table among them) pass on ARM64;
#   - autopilot matches recorded on x64 replay on ARM64 to the recorded digests (the run replay and the
#     match alone from its record), and the other way round.
# Both builds carry the same game assemblies (copied from the x64 one), so both carry one build stamp.
#   scripts/arm64-crosscheck.sh [SEEDS...]     (default: seeds 1 and 2; a match takes a minute or two under qemu)
# As root it installs what it needs (qemu-user-static and the ARM64 C libraries, from Debian's packages).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
seeds=("$@")
[ ${#seeds[@]} -gt 0 ] || seeds=(1 2)
. "$root/scripts/system-packages.sh"
require_dotnet

arm_libs=(libc6:arm64 libstdc++6:arm64 libgcc-s1:arm64 zlib1g:arm64 libssl3:arm64)
if ! command -v qemu-aarch64-static >/dev/null || [ ! -e /lib/ld-linux-aarch64.so.1 ] || [ ! -e /usr/lib/aarch64-linux-gnu/libssl.so.3 ]; then
  if [ "$(id -u)" = 0 ]; then
    dpkg --add-architecture arm64
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq qemu-user-static "${arm_libs[@]}" >/dev/null
  else
    echo "[arm64] needs: dpkg --add-architecture arm64 && apt-get update && apt-get install qemu-user-static ${arm_libs[*]}" >&2
    exit 2
  fi
fi

work="$(mktemp -d /tmp/pellun-arm64-XXXXXX)"
trap 'rm -rf "$work"' EXIT
# .NET maps its code pages twice (write, then execute); qemu-user does not follow that
export DOTNET_EnableWriteXorExecute=0
arm() { qemu-aarch64-static "$@"; }

publish() { # project rid out
  dotnet publish "$root/$1" -c Release -r "$2" --self-contained true -o "$3" \
    --artifacts-path "$work/build-$2-$(basename "$1")" --nologo -v quiet >/dev/null
}
echo "[arm64] publishing the match bench and the engine tests"
publish bench/Pellun.Bench.Match linux-x64 "$work/x64"
publish bench/Pellun.Bench.Match linux-arm64 "$work/arm64"
publish tests/Pellun.Engine.Tests linux-arm64 "$work/tests-arm64"
for n in Engine Game Content; do cp "$work/x64/Pellun.$n.dll" "$work/arm64/"; done

failed=0
echo "[arm64] the deterministic maths and the primitive meshes on ARM64"
if ! arm "$work/tests-arm64/Pellun.Engine.Tests" -class Pellun.Engine.Tests.Core.DetMathTests \
    -class Pellun.Engine.Tests.Rendering.MeshTests > "$work/tests.log" 2>&1; then
  sed 's/\x1b\[[0-9;]*m//g' "$work/tests.log" | grep -v '^\s*at ' | tail -30
  failed=1
fi
sed 's/\x1b\[[0-9;]*m//g' "$work/tests.log" | grep -a 'Total:' || true

digest() { sed -n 's/.*digest \([0-9a-f]\{16\}\).*/\1/p' | head -1; }
for s in "${seeds[@]}"; do
  for from in x64 arm64; do
    to=$([ "$from" = x64 ] && echo arm64 || echo x64)
    file="$work/seed$s-$from.pellunreplay"
    if [ "$from" = x64 ]; then rec=$("$work/x64/Pellun.Bench.Match" --record-replay "$s" "$file")
    else rec=$(arm "$work/arm64/Pellun.Bench.Match" --record-replay "$s" "$file"); fi
    want=$(echo "$rec" | digest)
    # the run replay, then the match alone from its record
    for what in run match; do
      play="$file"; [ "$what" = match ] && play="$file.match"
      set +e
      if [ "$to" = x64 ]; then out=$("$work/x64/Pellun.Bench.Match" --replay "$play" 2>&1)
      else out=$(arm "$work/arm64/Pellun.Bench.Match" --replay "$play" 2>&1); fi
      rc=$?
      set -e
      got=$(echo "$out" | grep '^\[match\].*digest' | digest)
      if [ "$rc" = 0 ] && [ "$got" = "$want" ]; then verdict=same; else verdict=DIFFERENT; failed=1; fi
      echo "[arm64] seed $s recorded on $from (digest $want), its $what replay played on $to: digest ${got:-none}, exit $rc: $verdict"
      [ "$verdict" = same ] || echo "$out" | tail -3
    done
  done
done
[ "$failed" = 0 ] && echo "[arm64] x64 and ARM64 agree" || echo "[arm64] x64 and ARM64 differ" >&2
exit "$failed"
