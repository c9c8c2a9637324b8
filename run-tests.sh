#!/usr/bin/env bash
# Sets up a fresh machine, builds, runs every test project (the desktop smoke test among them) and every bench
# once in its short mode (one result a bench: it builds and runs), and prints one closing line
# "N passed, N failed, N skipped" over all of them.
set -uo pipefail
cd "$(dirname "$0")"

bash scripts/setup.sh || exit 1

mkdir -p build
log=build/test-output.txt
: > "$log"

if ! dotnet build GameHost.slnx -c Release -nologo >> "$log" 2>&1; then
  grep -E 'error' "$log" | sort -u | head -40
  echo "build failed; see $log"
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

passed=0; failed=0; skipped=0; runs=0; status=0
for proj in tests/*/*.csproj; do
  out=$(dotnet test "$proj" -c Release --no-build 2>&1)
  rc=$?
  echo "$out" >> "$log"
  line=$(echo "$out" | grep -E '(Passed|Failed)!\s+-\s+Failed:' | tail -1)
  echo "$(basename "$proj" .csproj): ${line:-no summary (exit $rc)}"
  if [ -z "$line" ]; then
    echo "$out" | tail -30
    failed=$((failed + 1)); status=1
    continue
  fi
  runs=$((runs + 1))
  f=$(echo "$line" | sed -E 's/.*Failed:\s+([0-9]+).*/\1/')
  p=$(echo "$line" | sed -E 's/.*Passed:\s+([0-9]+).*/\1/')
  s=$(echo "$line" | sed -E 's/.*Skipped:\s+([0-9]+).*/\1/')
  passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
  if [ "$rc" -ne 0 ] || [ "$f" -ne 0 ]; then
    echo "$out" | grep -E '\[FAIL\]|Error Message|Assert|Expected|Actual' | head -40
    status=1
  fi
done

# Every bench once in its short mode (a few rounds, no figures kept): scripts/bench.sh prints one line a bench.
while IFS= read -r line; do
  echo "$line"
  case "$line" in
    *.Bench:\ passed*) passed=$((passed + 1)) ;;
    *.Bench:\ failed*) failed=$((failed + 1)); status=1 ;;
  esac
done < <(bash scripts/bench.sh --short --no-build 2>&1 | grep -v -E '^[0-9]+ passed, [0-9]+ failed$')

echo "$passed passed, $failed failed, $skipped skipped"
exit $status
