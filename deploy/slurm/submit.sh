#!/usr/bin/env bash
# Queues the slices of one ensemble as a job array and the merge after all of them succeeded.
#   RESULTS=/shared/vantor/run1 LEFT=Lockdown RIGHT=Free RUNS=2000 SEED=42 deploy/slurm/submit.sh [--array=0-15]
# A failed or timed-out task leaves the merge waiting for ever (afterok is never met); it is removed
# (--kill-on-invalid-dep), and rerun.sh runs the failed tasks again and queues the merge after them.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
: "${RESULTS:?set RESULTS to a folder every node sees}"
export RESULTS
array=$(sbatch --parsable --export=ALL "$@" "$here/ensemble.sbatch")
sbatch --parsable --export=ALL --kill-on-invalid-dep=yes --dependency="afterok:${array%%;*}" "$here/merge.sbatch"
