#!/usr/bin/env bash
# Prints every figure of the program's measures table beside its reference, all taken in this one
# run: ratios against a reference measured at the same moment stay meaningful on a busy machine.
# Usage: bench/figures.sh [pairs] [--large] [--ci]   (pairs: how many times each pair is measured; default 1;
#   --large adds the place and list reads at 1M stored results, which takes a minute or two more to seed;
#   --ci times `bash .ci/run` on a fresh clone of this repository's committed state, which installs packages and
#   starts PostgreSQL as on a CI machine, so it is for a CI machine only).
# The PostgreSQL rows need a database the game server may use, named by ZARVO_BENCH_POSTGRES (or
# ZARVO_TEST_POSTGRES), e.g. Host=127.0.0.1;Username=zarvo;Password=zarvo;Database=zarvo_test.
set -euo pipefail
cd "$(dirname "$0")/.."

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

pairs=1
large=false
ci=false
for argument in "$@"; do
  case $argument in
    --large) large=true ;;
    --ci) ci=true ;;
    *) pairs=$argument ;;
  esac
done
postgres=${ZARVO_BENCH_POSTGRES:-${ZARVO_TEST_POSTGRES:-}}
# One core for every single-core figure: the last one this process may use.
core=$(taskset -cp $$ | sed 's/.*: //' | tr ',' '\n' | tail -1 | sed 's/.*-//')
one_core() { taskset -c "$core" "$@"; }

dotnet build -c Release -v q -nologo src/Zarvo.Sim >/dev/null
dotnet build -c Release -v q -nologo bench/Zarvo.Benchmarks >/dev/null
dotnet build -c Release -v q -nologo bench/Zarvo.GameServer.Load >/dev/null
sim=src/Zarvo.Sim/bin/Release/net10.0/Zarvo.Sim.dll
load=bench/Zarvo.GameServer.Load/bin/Release/net10.0/Zarvo.GameServer.Load.dll
benchmarks=bench/Zarvo.Benchmarks/bin/Release/net10.0/Zarvo.Benchmarks.dll

# Figures, one list of values per measure, over the pairs.
declare -A figures
add() { figures[$1]="${figures[$1]:-}${figures[$1]:+ }$2"; }

# Start to first frame and memory after a minute of play: the player's package (self-contained, compiled ahead of
# time, trimmed) beside a bare Raylib-cs window published the same way, each pair in turn, in a virtual X server
# when there is no display. Not pinned to one core: both programs draw with the software renderer's threads.
window=""
if [ -n "${DISPLAY:-}" ]; then window=display
elif command -v xvfb-run >/dev/null; then window=xvfb
fi
if [ -n "$window" ]; then
  echo "window programs: publishing the desktop and the bare window for linux-x64..." >&2
  published=$(mktemp -d)
  trap 'rm -rf "$published"' EXIT
  dotnet publish -c Release -r linux-x64 -v q -nologo src/Zarvo.Desktop -o "$published/desktop" >/dev/null
  dotnet publish -c Release -r linux-x64 -v q -nologo bench/Zarvo.BareWindow -o "$published/bare" >/dev/null
  dotnet build -c Release -v q -nologo bench/Zarvo.WindowBench >/dev/null
  window_bench() {
    local -a run=(dotnet bench/Zarvo.WindowBench/bin/Release/net10.0/Zarvo.WindowBench.dll "$@" --desktop "$published/desktop" --bare "$published/bare")
    if [ $window = xvfb ]; then xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"; else "${run[@]}"; fi
  }
  # A start takes a second or two: five of them a pair.
  echo "start to first frame, $((pairs * 5)) pairs of starts..." >&2
  out=$(window_bench start --pairs $((pairs * 5)))
  add start-bare "$(sed -n 's/^start to first frame.*: bare window \([0-9-]*\) ms.*/\1/p' <<<"$out")"
  add start-desktop "$(sed -n 's/^start to first frame.*, desktop \([0-9-]*\) ms.*/\1/p' <<<"$out")"
  add start-ratio "$(sed -n 's/^start to first frame.*, ratio \([0-9.-]*\) .*/\1/p' <<<"$out")"
  echo "memory after a minute of play, $pairs pairs..." >&2
  out=$(window_bench memory --pairs "$pairs")
  add memory-bare "$(sed -n 's/^resident memory.*: bare window \([0-9-]*\) MB.*/\1/p' <<<"$out")"
  add memory-desktop "$(sed -n 's/^resident memory.*, desktop in play \([0-9-]*\) MB.*/\1/p' <<<"$out")"
  add memory-over "$(sed -n 's/^resident memory.*, above the bare window \([0-9-]*\) MB.*/\1/p' <<<"$out")"
fi

# The benchmarks compile their hot methods optimized as soon as they are called often enough: on a busy
# machine the runtime's usual wait for a quiet moment can outlast the warm-up, and the first figure
# would then be of unoptimized code.
for ((pair = 1; pair <= pairs; pair++)); do
  echo "pair $pair of $pairs: simulator process on core $core..." >&2
  games_per_second=$(one_core dotnet "$sim" --games 100000 --seed 1 | sed -n 's/^run time: .*(\([0-9]*\) games\/s)$/\1/p')
  add sim "$games_per_second"
  echo "pair $pair of $pairs: benchmarks on core $core..." >&2
  while read -r name mean_ns bytes; do
    if [ "$mean_ns" = failed ]; then echo "benchmark $name failed" >&2; exit 1; fi
    add "$name-us" "$(awk -v n="$mean_ns" 'BEGIN { printf "%.1f", n / 1000 }')"
    add "$name-kb" "$(awk -v b="$bytes" 'BEGIN { printf "%.2f", b / 1024 }')"
    # The engine's games per second, the simulator's reference.
    if [ "$name" = engine-classic ]; then add engine-gps "$(awk -v n="$mean_ns" 'BEGIN { printf "%.0f", 1e9 / n }')"; fi
  done < <(DOTNET_TC_CallCountingDelayMs=0 one_core dotnet "$benchmarks" --table-figures)

  # The game server under the load tool on 127.0.0.1, the server on the one core, 16 signed clients sending
  # League (or Surge) results back to back for 10 seconds; each run checks every acknowledged result is stored.
  echo "pair $pair of $pairs: game server on SQLite, server on core $core..." >&2
  out=$(dotnet "$load" --seconds 10 --clients 16 --read-share 0 --server-cpus "$core")
  add sqlite-rps "$(sed -n 's/^results: \([0-9]*\) per second;.*/\1/p' <<<"$out")"
  add sqlite-p99 "$(sed -n 's/^League result latency: .*p99 \([0-9.]*\) ms.*/\1/p' <<<"$out")"
  add sqlite-cpu "$(sed -n 's/^results: [0-9]* per second; \([0-9]*\) per second of server processor time.*/\1/p' <<<"$out")"
  if [ -n "$postgres" ]; then
    echo "pair $pair of $pairs: game server on PostgreSQL, League and Surge, server on core $core..." >&2
    out=$(dotnet "$load" --seconds 10 --clients 16 --read-share 0 --server-cpus "$core" --postgres "$postgres")
    add pg-total "$(sed -n 's/^results: \([0-9]*\) per second of server and database processor time.*/\1/p' <<<"$out")"
    add pg-server "$(sed -n 's/^results: [0-9]* per second; \([0-9]*\) per second of server processor time.*/\1/p' <<<"$out")"
    add pg-league "$(sed -n 's/^results: \([0-9]*\) per second;.*/\1/p' <<<"$out")"
    out=$(dotnet "$load" --seconds 10 --clients 16 --read-share 0 --server-cpus "$core" --postgres "$postgres" --surge 100 --close-entries 0)
    add pg-surge "$(sed -n 's/^results: \([0-9]*\) per second;.*/\1/p' <<<"$out")"
  fi
  if $large; then
    for database in sqlite pg; do
      [ $database = pg ] && [ -z "$postgres" ] && continue
      echo "pair $pair of $pairs: place and list reads at 1M stored results on $database, server on core $core..." >&2
      args=(--seconds 10 --clients 1 --server-cpus "$core" --seed-results 1000000 --reads)
      [ $database = pg ] && args+=(--postgres "$postgres")
      out=$(dotnet "$load" "${args[@]}")
      p99() { sed -n "s|^$1: .*p99 \([0-9.]*\) ms.*|\1|p" <<<"$out"; }
      add "$database-own" "$(p99 users/updateUser)/$(p99 score/get/minimal_event)"
      add "$database-lists" "$(for path in score/get/day score/get/week score/get/month score/get/event_leaderboard; do p99 $path; done | sort -g | tail -1)"
    done
  fi
done

if $ci; then
  echo "bash .ci/run on a fresh clone..." >&2
  clone=$(mktemp -d)
  git clone -q . "$clone/zarvo"
  ci_log=$(cd "$clone/zarvo" && bash .ci/run 2>&1) || { echo "$ci_log" | tail -40 >&2; echo "bash .ci/run failed" >&2; exit 1; }
  add ci-total "$(sed -n 's/^ci: done in \([0-9]*\) s$/\1/p' <<<"$ci_log")"
  add ci-steps "$(sed -n -e 's/^ci: build in \([0-9]*\) s$/build \1 s/p' -e 's/^ci: \([a-z-]*\): status 0 in \([0-9]*\) s$/\1 \2 s/p' <<<"$ci_log" | paste -sd, | sed 's/,/, /g')"
  rm -rf "$clone"
fi

# The lowest and highest of a list of numbers, as "a" or "a–b".
range() { tr ' ' '\n' <<<"$1" | sort -g | awk 'NR == 1 { lo = $1 } { hi = $1 } END { print (lo == hi ? lo : lo "–" hi) }'; }
ratios() {
  local -a a b; read -ra a <<<"$1"; read -ra b <<<"$2"
  local out="" i
  for i in "${!a[@]}"; do out+="${out:+ }$(awk -v x="${a[$i]}" -v y="${b[$i]}" 'BEGIN { printf "%.2f", x / y }')"; done
  echo "$out"
}

later="not measured by this script yet"
row() { printf '| %s | %s | %s | %s |\n' "$1" "$2" "$3" "$4"; }

echo
echo "| measure | figure | reference (same run) | aim |"
echo "|---|---|---|---|"
row "the simulator as a process, one core, \`--games 100000 --seed 1\`" \
  "$(range "${figures[sim]}") classic games/s" \
  "engine benchmark $(range "${figures[engine-gps]}") games/s; engine/simulator $(range "$(ratios "${figures[engine-gps]}" "${figures[sim]}")")×" \
  "100,000 games/s, or within 1.3×"
row "the engine, complete classic game (BenchmarkDotNet)" \
  "$(range "${figures[engine-classic-us]}") µs, $(range "${figures[engine-classic-kb]}") KB per game" \
  "through taps: $(range "${figures[engine-classic-taps-us]}") µs, $(range "${figures[engine-classic-taps-kb]}") KB" \
  "≤ 10 µs, nothing allocated per play"
row "headless table frame (BenchmarkDotNet \`OneFrame\`)" \
  "$(range "${figures[frame-us]}") µs, $(range "${figures[frame-kb]}") KB per frame" \
  "the aim" \
  "≤ 50 µs, ≤ 1 KB per frame"
if [ -n "$window" ]; then
  # The window bench gives each as "lowest-highest".
  dash() { awk -F- '{ print ($1 == $2 ? $1 : $1 "–" $2) }' <<<"$1"; }
  row "start to first frame against a bare Raylib-cs window" \
    "desktop $(dash "${figures[start-desktop]}") ms; ratio $(dash "${figures[start-ratio]}")×" \
    "bare window $(dash "${figures[start-bare]}") ms (both published: self-contained, ReadyToRun, trimmed)" \
    "≤ 1.3×"
  row "memory after a minute of play against a bare window's" \
    "desktop in play $(dash "${figures[memory-desktop]}") MB, $(dash "${figures[memory-over]}") MB above the bare window" \
    "bare window idling $(dash "${figures[memory-bare]}") MB" \
    "within 80 MB of the bare window"
else
  without_window="needs a display or Xvfb: install xvfb-run (package xvfb)"
  row "start to first frame against a bare Raylib-cs window" "$without_window" "" "≤ 1.3×"
  row "memory after a minute of play against a bare window's" "$without_window" "" "within 80 MB of the bare window"
fi
row "signed League results per second on one core, SQLite, 16 clients" \
  "$(range "${figures[sqlite-rps]}") results/s, p99 $(range "${figures[sqlite-p99]}") ms" \
  "$(range "${figures[sqlite-cpu]}") results per second of the server's processor time" \
  "≥ 5,000, p99 < 10 ms"
without_postgres="needs PostgreSQL: set ZARVO_BENCH_POSTGRES"
if [ -n "$postgres" ]; then
  row "PostgreSQL: results per second of total processor time (server and database)" \
    "$(range "${figures[pg-total]}") results per processor-second" \
    "of the server's time alone $(range "${figures[pg-server]}"); $(range "${figures[pg-league]}") results/s on one core" \
    "≥ 2,000"
  row "Surge results against League results, PostgreSQL" \
    "$(range "$(ratios "${figures[pg-surge]}" "${figures[pg-league]}")")" \
    "Surge $(range "${figures[pg-surge]}") against League $(range "${figures[pg-league]}") results/s" \
    "≥ 1.0"
else
  row "PostgreSQL: results per second of total processor time (server and database)" "$without_postgres" "" "≥ 2,000"
  row "Surge results against League results, PostgreSQL" "$without_postgres" "" "≥ 1.0"
fi
if $large; then
  own="SQLite $(tr ' ' '\n' <<<"${figures[sqlite-own]}" | paste -sd' ') ms"
  lists="SQLite $(range "${figures[sqlite-lists]}") ms"
  if [ -n "$postgres" ]; then
    own+=", PostgreSQL $(tr ' ' '\n' <<<"${figures[pg-own]}" | paste -sd' ') ms"
    lists+=", PostgreSQL $(range "${figures[pg-lists]}") ms"
  fi
  row "own place and list reads at 1M stored results, p99" \
    "own League/Surge place: $own (one client, server on one core)" "slowest list: $lists; places exact at once" \
    "< 5 ms on both, exact at once"
else
  row "own place and list reads at 1M stored results, p99" "run with --large" "" "< 5 ms on both, exact at once"
fi
if $ci; then
  row "\`bash .ci/run\` on a fresh clone" "${figures[ci-total]} s" "steps side by side: ${figures[ci-steps]}" "under 3 min"
else
  row "\`bash .ci/run\` on a fresh clone" "run with --ci" "" "under 3 min"
fi
