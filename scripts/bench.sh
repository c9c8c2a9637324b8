#!/usr/bin/env bash
# Runs the benches, every one or those named (Host, Host.Bench or bench/Host.Bench), and writes their rows into
# docs/performance.md: a bench run again replaces its own section, the others' stay as they were.
#   scripts/bench.sh [--short] [--no-build] [name ...]
# --short runs each bench in its short mode (a few rounds, no figures kept) and prints one line a bench,
# "<name>: passed" or "<name>: failed", and a closing "N passed, N failed" line; the test command runs it.
# --no-build runs what is built already. Logs go to build/bench/.
set -uo pipefail
cd "$(dirname "$0")/.."

short=0; build=1; names=(); all=0
for arg in "$@"; do
  case "$arg" in
    --short) short=1 ;;
    --no-build) build=0 ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "bench.sh: unknown option $arg" >&2; exit 2 ;;
    *) n=$(basename "$arg"); names+=("${n%.Bench}") ;;
  esac
done
if [ ${#names[@]} -eq 0 ]; then
  all=1
  for dir in bench/*.Bench; do n=$(basename "$dir"); names+=("${n%.Bench}"); done
fi
for n in "${names[@]}"; do
  [ -f "bench/$n.Bench/$n.Bench.csproj" ] || { echo "bench.sh: no bench named $n (bench/$n.Bench)" >&2; exit 2; }
done

logs=build/bench
mkdir -p "$logs"
if [ "$build" = 1 ]; then
  # Every bench: one build of the solution; some: each of them.
  if [ "$all" = 1 ]; then targets=(GameHost.slnx); else targets=(); for n in "${names[@]}"; do targets+=("bench/$n.Bench/$n.Bench.csproj"); done; fi
  for t in "${targets[@]}"; do
    if ! dotnet build "$t" -c Release -nologo -v q > "$logs/build.log" 2>&1; then
      grep -E 'error' "$logs/build.log" | sort -u | head -20
      echo "build of $t failed; see $logs/build.log"
      exit 1
    fi
  done
fi

passed=0; failed=0; ran=()
for n in "${names[@]}"; do
  dll="bench/$n.Bench/bin/Release/net10.0/$n.Bench.dll"
  start=$(date +%s)
  if [ "$short" = 1 ]; then
    log="$logs/$n.short.log"
    if [ ! -f "$dll" ]; then
      echo "not built: $dll" > "$log"; rc=1
    else
      BENCH_SHORT=1 timeout 600 dotnet "$dll" > "$log" 2>&1; rc=$?
    fi
    took=$(( $(date +%s) - start ))
    if [ "$rc" -eq 0 ]; then
      echo "$n.Bench: passed (${took} s)"; passed=$((passed + 1))
    else
      echo "$n.Bench: failed (exit $rc after ${took} s; see $log)"; tail -15 "$log" | sed 's/^/    /'
      failed=$((failed + 1))
    fi
    continue
  fi
  # A full run: the figures on the console and the bench's section in build/bench/<name>.section.md.
  section="$logs/$n.section.md"
  rm -f "$section"
  echo "== $n.Bench (load average $(cut -d' ' -f1-3 /proc/loadavg))"
  BENCH_RESULTS="$PWD/$section" dotnet "$dll" 2>&1 | tee "$logs/$n.log"
  rc=${PIPESTATUS[0]}
  if [ "$rc" -eq 0 ] && [ -s "$section" ]; then
    ran+=("$n"); passed=$((passed + 1))
  else
    echo "$n.Bench: failed (exit $rc after $(( $(date +%s) - start )) s); its rows are kept as they were"
    failed=$((failed + 1))
  fi
done

if [ "$short" = 0 ] && [ ${#ran[@]} -gt 0 ]; then
  # Every bench's section: the new ones from this run, the others from the document as it was.
  doc=docs/performance.md
  keep="$logs/sections"
  rm -rf "$keep"; mkdir -p "$keep"
  if [ -f "$doc" ]; then
    awk -v dir="$keep" '
      /^<!-- bench:[A-Za-z0-9.]+ -->$/ { name = $2; sub(/^bench:/, "", name); file = dir "/" name ".md" }
      file != "" { print > file }
      /^<!-- \/bench:/ { close(file); file = "" }' "$doc"
  fi
  for n in "${ran[@]}"; do cp "$logs/$n.section.md" "$keep/$n.Bench.md"; done
  body="$logs/sections.md"
  : > "$body"
  for dir in bench/*.Bench; do
    f="$keep/$(basename "$dir").md"
    if [ -f "$f" ]; then cat "$f" >> "$body"; echo >> "$body"; fi
  done
  rows=$(grep -cE '^\| .* \| (yes|\*\*no\*\*.*) \|$' "$body")
  met=$(grep -cE '^\| .* \| yes \|$' "$body")
  {
    echo "# Performance"
    echo
    echo "Written by \`scripts/bench.sh\` (every bench, or those named: \`scripts/bench.sh Hud ListView\`), which runs the"
    echo "benches in Release builds and replaces the sections of the ones it ran. Every bench measures its subject and a"
    echo "baseline in one run, interleaved round by round (\`bench/Shared/Paired.cs\`): times are medians of nanoseconds"
    echo "per pass (or per the unit a row names), the ratio is the median of the rounds' own subject/baseline ratios with"
    echo "its quartiles, bytes are what the measuring thread allocated per pass, as a fraction. Each row's goal is stated"
    echo "by the bench itself (\`Row.Next\` in its code) and checked against the figures. The machine is shared: the load"
    echo "column is its one-minute load average when the row was measured."
    echo
    echo "**$met of $rows goals met.**"
    echo
    cat "$body"
  } > "$doc"
  echo "wrote $doc: ${#ran[@]} bench(es) run, $met of $rows goals met"

  # The README's summary, between its performance-summary markers: the count and every goal not met.
  summary="$logs/summary.md"
  {
    echo "<!-- performance-summary: written by scripts/bench.sh -->"
    echo "As the benches last wrote it: **$met of $rows goals met**$( [ "$met" -lt "$rows" ] && echo "; not met:" || echo ".")"
    for f in "$keep"/*.md; do
      bench=$(basename "$f" .md)
      # The parts missed, from the met column, or the whole goal when it is one.
      grep -E '^\| .* \| yes \|$' -v "$f" | grep -E '^\| .* \| \*\*no\*\*.* \|$' | awk -F' [|] ' -v b="$bench" '{
        sub(/^[|] /, "", $1); m = $NF; sub(/ [|]$/, "", m)
        g = $7; if (sub(/^\*\*no\*\*: missed /, "", m)) g = m
        print "- " $1 " (`bench/" b "`): " g }'
    done
    echo "<!-- /performance-summary -->"
  } > "$summary"
  if grep -q '^<!-- performance-summary' README.md; then
    awk -v file="$summary" '
      /^<!-- performance-summary/ { while ((getline line < file) > 0) print line; skip = 1; next }
      /^<!-- \/performance-summary -->$/ { skip = 0; next }
      !skip { print }' README.md > "$logs/README.md" && cp "$logs/README.md" README.md
  fi
fi

echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
