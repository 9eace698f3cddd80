#!/usr/bin/env bash
# Runs array tasks of an ensemble again into the first submission's folder and queues the merge after them.
#   RESULTS=/shared/vantor/run1 deploy/slurm/rerun.sh 3,7
# The tasks take the number of slices and the ensemble from $RESULTS/batch.env, and a slice stopped at
# its time limit keeps the runs it finished. Without new failures the merge then writes $RESULTS/merged.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
: "${RESULTS:?set RESULTS to the folder of the first submission}"
[[ -f "$RESULTS/batch.env" ]] || { echo "$RESULTS holds no batch.env: is it the folder of a submission?" >&2; exit 2; }
tasks="${1:?give the array tasks to run again, e.g. 3,7}"
export RESULTS
array=$(sbatch --parsable --export=ALL --array="$tasks" "$here/ensemble.sbatch")
sbatch --parsable --export=ALL --kill-on-invalid-dep=yes --dependency="afterok:${array%%;*}" "$here/merge.sbatch"
