#!/usr/bin/env bash
# The kill campaign of the README's reliability section: a game in auto play, saving after every
# move, is SIGKILLed ROUNDS times (default 200) at seeded random moments; each next launch must
# resume the last saved move (or the one in flight at the kill), never a finished game, and both
# stores must pass integrity_check after every kill. Prints the tally; exits non-zero on any failure.
#   tools/kill-campaign.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-200}
log=$(mktemp)
trap 'rm -f "$log"' EXIT
if BP_KILL_ROUNDS=$rounds dotnet test tests/BlockPuzzle.Desktop.Tests -c Release \
    --filter "FullyQualifiedName~BlockPuzzle.Desktop.Tests.KillTests" --logger "console;verbosity=detailed" >"$log" 2>&1; then
  grep -E "kill test:" "$log"
else
  # The failure's message, with what the app's log said of its stores, up to its stack trace.
  sed -n '/Failed BlockPuzzle/,/Stack Trace/p' "$log" | head -80
  echo "kill campaign: FAILED (see above)"
  exit 1
fi
