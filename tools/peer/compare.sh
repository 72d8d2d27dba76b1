#!/usr/bin/env bash
# Side-by-side timing of this game's window against a peer game's, interleaved round by round on one virtual
# display (1280x720), so that both see the same load on the machine. Optional, for a developer's machine only:
# nothing here runs in the tests or CI.
#
#   WHEELIE_PEER_CMD='<the peer's command line: one level, uncapped, windowed at 1280x720>' tools/peer/compare.sh [rounds]
#
# Each round draws our levels 1 and 30 ridden by their recorded rides (`--bench --autoride`, 2 s warm-up then 10 s;
# the round's number is the launch seed, so that both builds see the same scenery in a round) and then runs the peer
# command with swapcount.so preloaded: it counts the peer's buffer swaps and, after the same 2 s warm-up, measures 10 s of frames
# per second, CPU time per frame and peak memory, then ends the peer. Nothing of the peer is read but those timings.
# The peer runs with HOME in a scratch folder (its settings and caches go there; one untimed launch first fills
# them). Set WHEELIE_PEER_PRINTS=1 when the command prints its own "PEER ..." line (a benchmark mode of its own
# that ends by itself), and the counter is not loaded.
#
# WHEELIE_BASELINE=<absolute path of another build's Wheelie.dll> also draws that build's levels 1 and 30 each round
# (before and after a change, in the same sitting). The last lines are the medians and the ratios ours ÷ the peer's.
# Without WHEELIE_PEER_CMD, when its program is not installed, or without a C compiler for the counter, the script
# says so and stops with success.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3}
seconds=${WHEELIE_PEER_SECONDS:-10}
if [ -z "${WHEELIE_PEER_CMD:-}" ]; then echo "peer comparison skipped: WHEELIE_PEER_CMD is not set"; exit 0; fi
peer_prog=${WHEELIE_PEER_CMD%% *}
if ! command -v "$peer_prog" >/dev/null 2>&1; then echo "peer comparison skipped: '$peer_prog' is not installed"; exit 0; fi
if ! command -v Xvfb >/dev/null 2>&1; then echo "peer comparison skipped: Xvfb is not installed"; exit 0; fi
work=$(mktemp -d)
preload=
if [ "${WHEELIE_PEER_PRINTS:-0}" != 1 ]; then
  if ! command -v cc >/dev/null 2>&1; then echo "peer comparison skipped: no C compiler for the frame counter"; exit 0; fi
  cc -O2 -shared -fPIC -o "$work/swapcount.so" tools/peer/swapcount.c -ldl
  preload=$work/swapcount.so
fi
dotnet build bench/Wheelie.Bench -c Release -v q >/dev/null
game=bench/Wheelie.Bench/bin/Release/net10.0/Wheelie.dll
# Xvfb picks a free display number itself and writes it to the file (stale locks of dead servers are skipped).
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 50); do [ -s "$work/display" ] && break; sleep 0.1; done
if [ ! -s "$work/display" ]; then echo "peer comparison skipped: Xvfb could not be started"; exit 0; fi
export DISPLAY=:$(head -n1 "$work/display")
mkdir -p "$work/peer-home"

peer() {   # seconds to measure; prints the counter's line and the outside measurement
  HOME="$work/peer-home" WHEELIE_PEER_SECONDS=$1 LD_PRELOAD=$preload timeout 120 \
    /usr/bin/time -f 'OUTSIDE cpu_s=%U+%S peak_kb=%M' bash -c "$WHEELIE_PEER_CMD" 2>&1 >/dev/null | grep -E '^(PEER|OUTSIDE) ' || true
}
ours() {   # build, level, seed; prints our BENCH line and the outside measurement
  local data; data=$(mktemp -d)
  /usr/bin/time -f 'OUTSIDE cpu_s=%U+%S peak_kb=%M' dotnet "$1" --scene gameplay --start-level "$2" --seed "$3" --bench "$seconds" --autoride \
    --size 1280x720 --data-dir "$data" 2>&1 | grep -E '^(BENCH|OUTSIDE) ' || true
  rm -rf "$data"
}

echo "priming the peer's settings and caches (untimed)"; peer 1 >/dev/null
: > "$work/figures"
for r in $(seq 1 "$rounds"); do
  for level in 1 30; do
    if [ -n "${WHEELIE_BASELINE:-}" ]; then
      line=$(ours "$WHEELIE_BASELINE" "$level" "$r" | tr '\n' ' ')
      echo "round $r, baseline level $level: $line"
      echo "B$level $line" >> "$work/figures"
    fi
    line=$(ours "$game" "$level" "$r" | tr '\n' ' ')
    echo "round $r, level $level: $line"
    echo "L$level $line" >> "$work/figures"
  done
  line=$(peer "$seconds" | tr '\n' ' ')
  echo "round $r, peer: $line"
  echo "P $line" >> "$work/figures"
done

# Medians per side of fps, CPU ms per frame and peak memory (the outside figure), and the ratios.
awk '
  function val(key,   i, kv) { for (i = 2; i <= NF; i++) { split($i, kv, "="); if (kv[1] == key) return kv[2] } return "" }
  function median(list,   a, n, i, j, t) {
    n = split(list, a, " "); if (n == 0) return 0
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  { k = $1; if (val("fps") == "") next
    fps[k] = fps[k] " " val("fps"); cpu[k] = cpu[k] " " val("cpu_ms"); mem[k] = mem[k] " " val("peak_kb") / 1024 }
  END {
    if (!("P" in fps)) { print "no peer figures: the counter saw no frames (does the command open a window?)"; exit 1 }
    pf = median(fps["P"]); pc = median(cpu["P"]); pm = median(mem["P"])
    printf "median peer: %.1f fps, CPU %.2f ms per frame, peak %.0f MB\n", pf, pc, pm
    for (side = 0; side < 2; side++) for (l = 1; l <= 30; l += 29) {
      k = (side ? "L" : "B") l; if (!(k in fps)) continue
      f = median(fps[k]); c = median(cpu[k]); m = median(mem[k])
      printf "median %slevel %d: %.1f fps, CPU %.2f ms per frame, peak %.0f MB; ÷ peer: fps %.2f (goal >= 1.25), CPU per frame %.2f (goal <= 0.75), peak memory %.2f (goal <= 1.0)\n", side ? "" : "baseline ", l, f, c, m, f / pf, c / pc, m / pm
    }
  }' "$work/figures"
