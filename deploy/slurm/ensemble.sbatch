#!/usr/bin/env bash
# One ensemble in slices as a Slurm job array: array task I runs slice I of N (N = the array's size)
# into $RESULTS/slice-I. Submit with submit.sh, which queues the merge after the whole array.
# Everything is set through the environment (sbatch --export), with these defaults:
#   APP      the published Vantor.App.dll        RESULTS  folder on storage every node sees
#   LEFT, RIGHT, RUNS, SEED, RUN_SECONDS         the ensemble (scenario names or .json paths)
# At the time limit Slurm sends SIGTERM: the slice writes the runs it finished and exits 143; merge
# then refuses it until that task has run again (sbatch --array=I ensemble.sbatch).
#SBATCH --job-name=vantor-ensemble
#SBATCH --array=0-7
#SBATCH --cpus-per-task=8
#SBATCH --time=02:00:00
#SBATCH --signal=TERM@120
#SBATCH --output=vantor-%A_%a.out
set -euo pipefail

: "${APP:=$HOME/vantor/publish/Vantor.App.dll}"
: "${RESULTS:=$PWD/vantor-results/${SLURM_ARRAY_JOB_ID:-local}}"
: "${LEFT:=Lockdown}" "${RIGHT:=Free}" "${RUNS:=2000}" "${SEED:=42}" "${RUN_SECONDS:=40}"
index="${SLURM_ARRAY_TASK_ID:?run this as a job array task}"
count="${SLURM_ARRAY_TASK_COUNT:?run this as a job array task}"

mkdir -p "$RESULTS"
exec dotnet "$APP" compare --left "$LEFT" --right "$RIGHT" --runs "$RUNS" --seed "$SEED" --seconds "$RUN_SECONDS" \
  --workers "${SLURM_CPUS_PER_TASK:-$(nproc)}" --shard "$index/$count" --out "$RESULTS/slice-$index"
