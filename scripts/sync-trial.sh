#!/bin/sh
# The long sync trial: three installations of the real game sharing a sync folder that is copied between
# them as a sync service would (partial copies, logs put back to older copies, a copied data folder, a
# poisoned log), each killed with SIGKILL at random moments, ROUNDS times (three kills a round, 200 by
# default). Prints the trial's figures; exits non-zero when an acknowledged answer was lost or changed.
#   scripts/sync-trial.sh [ROUNDS] [SEED]
set -eu
cd "$(dirname "$0")/.."
export LEXIQUILL_SYNC_TRIAL_ROUNDS="${1:-200}"
export LEXIQUILL_SYNC_TRIAL_SEED="${2:-2027}"
rm -f "${TMPDIR:-/tmp}/lexiquill-sync-trial.txt"
status=0
dotnet test tests/Lexiquill.Tests --filter "FullyQualifiedName~SyncTrialTests.Long_trial" || status=$?
cat "${TMPDIR:-/tmp}/lexiquill-sync-trial.txt" 2>/dev/null || true
exit "$status"
