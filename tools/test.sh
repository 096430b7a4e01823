#!/usr/bin/env bash
# Sets up a fresh machine and runs every test of the solution.
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/setup-system.sh
dotnet restore LottoLemur.sln --verbosity quiet
log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
# The load test (trait Category=Load) runs only by hand; a --filter given here replaces this one.
filter=(--filter "Category!=Load")
for arg in "$@"; do [ "$arg" = "--filter" ] && filter=(); done
# Quiet, but a failed test prints its message and stack trace.
dotnet test LottoLemur.sln --no-restore --verbosity quiet --logger "console;verbosity=minimal" "${filter[@]}" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line over all test projects.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       } }
     END { gsub(",", "", f); printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
