#!/usr/bin/env bash
# Runs every test of the solution. Installs what a fresh machine lacks for the window tests (Xvfb),
# then prints one summary line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing Xvfb for the window tests..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth) >/dev/null 2>&1 \
      || echo "warning: could not install xvfb; the window tests will fail" >&2
  else
    echo "warning: no display and no xvfb-run; install xvfb (sudo apt-get install -y xvfb xauth) for the window tests" >&2
  fi
fi

log="$(mktemp)"
dotnet test Vantor.slnx "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Each test assembly ends with a line such as
#   "Passed!  - Failed:     0, Passed:    41, Skipped:     0, Total:    41, Duration: ..."
# Two assemblies finishing together can print their lines run together, so every occurrence is read.
summary=$(grep -oE '(Passed|Failed)!\s+- Failed:\s+[0-9]+, Passed:\s+[0-9]+, Skipped:\s+[0-9]+' "$log" | awk -F'[:,]' '
  { f += $2; p += $4; s += $6 } END { printf "%d passed, %d failed, %d skipped", p, f, s }')
if [ -z "$summary" ]; then summary="0 passed, 0 failed, 0 skipped"; fi
if [ "$status" -ne 0 ] && echo "$summary" | grep -q ' 0 failed'; then
  # The build or the test host failed before any test could report.
  summary=$(echo "$summary" | sed 's/ 0 failed/ 1 failed/')
fi
rm -f "$log"
echo
echo "$summary"
exit "$status"
