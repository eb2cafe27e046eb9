#!/usr/bin/env bash
# Walks the app's explorer over a range of seeds in parallel processes and reports the counts: steps,
# findings by kind and subject, and each screen state of the layout check with the steps spent in it,
# the findings met there and whether some step left it, then the states no step reached.
#   tests/explorer/long-run.sh FIRST LAST STEPS [PROCESSES] [OUT]
# Run from the repository's root; the build must be current (it runs with --no-build).
set -euo pipefail
first=$1 last=$2 steps=$3 procs=${4:-4} out=${5:-explorer-run}
mkdir -p "$out"
count=$(( last - first + 1 ))
per=$(( (count + procs - 1) / procs ))
started=$(date +%s)
pids=()
for (( p = 0; p < procs; p++ )); do
  a=$(( first + p * per )); b=$(( a + per - 1 )); (( b > last )) && b=$last
  (( a > last )) && break
  COMPANION_EXPLORE_SEED="$a-$b" COMPANION_EXPLORE_STEPS=$steps \
    dotnet test tests/App.Tests --no-build --filter "FullyQualifiedName~ExplorerTests.A_walk_breaks_no_invariant" \
    --logger "console;verbosity=detailed" > "$out/part-$p.log" 2>&1 &
  pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid" || true; done
seconds=$(( $(date +%s) - started ))
# Each line once: the detailed logger prints a test's output twice (with and without its time stamp).
lines() { grep -h "$1" "$out"/part-*.log | grep -v '^\[xUnit' || true; }
{
  echo "seeds $first-$last, $steps steps each, $procs processes, ${seconds} s"
  lines "steps explored in" | awk '{n++; s+=$3; f+=$9} END {printf "walks %d, steps %d, findings %d\n", n, s, f}'
  echo "--- findings by kind | subject"
  lines "^ *finding at step" | sed 's/^ *finding at step [0-9]* of seed [0-9]*: //' | awk -F' [|] ' '{print $1" | "$2}' | sort | uniq -c | sort -rn
  echo "--- steps per screen state (steps, share, findings, left)"
  lines "state | " | awk -F' [|] ' '{split($3,a," "); split($4,b," "); st[$2]+=a[1]; fi[$2]+=b[1]; if ($5 ~ /^left/) lf[$2]=1; t+=a[1]}
    END {for (k in st) printf "%7d %5.1f%% %4d %s  %s\n", st[k], 100*st[k]/t, fi[k], (lf[k] ? "left " : "never"), k}' | sort -rn
  echo "--- states of the layout check no step reached"
  grep -o '^        \["[^"]*"\]' tests/App.Tests/Scenes/LayoutTests.cs | sed 's/^ *\["//; s/"\]$//' | while read -r state; do
    lines "state | $state | " | grep -q . || echo "  $state"
  done
} | tee "$out/report.txt"
