#!/usr/bin/env bash
# Side-by-side timing of this game's window against a peer game's own timed benchmark, interleaved round by round
# on one virtual display, so that both see the same load on the machine. Optional, for a developer's machine only:
# nothing here runs in the tests or CI.
#
#   WHEELIE_PEER_CMD='<the peer's benchmark command line, printing its frames per second>' tools/peer/compare.sh [rounds]
#
# The peer command runs with DISPLAY set; its output is shown as it prints. Without WHEELIE_PEER_CMD, or when its
# program is not installed, the script says so and stops with success.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3}
if [ -z "${WHEELIE_PEER_CMD:-}" ]; then echo "peer comparison skipped: WHEELIE_PEER_CMD is not set"; exit 0; fi
peer_prog=${WHEELIE_PEER_CMD%% *}
if ! command -v "$peer_prog" >/dev/null 2>&1; then echo "peer comparison skipped: '$peer_prog' is not installed"; exit 0; fi
dotnet build bench/Wheelie.Bench -c Release -v q >/dev/null
game=bench/Wheelie.Bench/bin/Release/net10.0/Wheelie.dll
n=$((150 + $$ % 200)); while [ -e /tmp/.X11-unix/X$n ]; do n=$((n + 1)); done
Xvfb :$n -screen 0 1280x720x24 -nolisten tcp & xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 1
export DISPLAY=:$n
for r in $(seq 1 "$rounds"); do
  for level in 1 30; do
    data=$(mktemp -d)
    echo "round $r, level $level: $(/usr/bin/time -f 'cpu_s=%U+%S peak_kb=%M' dotnet "$game" --scene gameplay --start-level $level --bench 10 --size 1280x720 --data-dir "$data" 2>&1 | grep -E '^BENCH|cpu_s=' | tr '\n' ' ')"
    rm -rf "$data"
  done
  echo "round $r, peer: $(/usr/bin/time -f 'cpu_s=%U+%S peak_kb=%M' bash -c "$WHEELIE_PEER_CMD" 2>&1 | tail -3 | tr '\n' ' ')"
done
