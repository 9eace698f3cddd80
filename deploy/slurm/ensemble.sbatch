#!/usr/bin/env bash
# One ensemble in slices as a Slurm job array: array task I runs slice I of N into $RESULTS/slice-I.
# Submit with submit.sh, which queues the merge after the whole array.
# Everything is set through the environment (sbatch --export), with these defaults:
#   APP      the published Vantor.App.dll        RESULTS  folder on storage every node sees (required)
#   LEFT, RIGHT, RUNS, SEED, RUN_SECONDS         the ensemble (scenario names or .json paths)
#   SHARDS   the number of slices N; by default the array's largest index plus one
# The first task to start writes N and the ensemble to $RESULTS/batch.env; every later task, and every
# rerun into the same RESULTS (rerun.sh, or sbatch --array=I), takes them from there, so rerunning
# task I alone still runs slice I of N, never slice 0 of 1.
# At the time limit Slurm sends SIGTERM to this script, which is the program itself (exec, below):
# the slice writes the runs it finished and exits 143. Run again into the same folder, it keeps
# those runs and runs only the rest.
#SBATCH --job-name=vantor-ensemble
#SBATCH --array=0-7
#SBATCH --cpus-per-task=8
#SBATCH --time=02:00:00
#SBATCH --signal=B:TERM@120
#SBATCH --output=vantor-%A_%a.out
set -euo pipefail

: "${APP:=$HOME/vantor/publish/Vantor.App.dll}"
: "${RESULTS:?set RESULTS to a folder every node sees, on a rerun the one of the first submission}"
index="${SLURM_ARRAY_TASK_ID:?run this as a job array task}"
batch="$RESULTS/batch.env"

mkdir -p "$RESULTS"
if [[ ! -f "$batch" ]]; then
  : "${SHARDS:=$(( ${SLURM_ARRAY_TASK_MAX:?run this as a job array task} + 1 ))}"
  : "${LEFT:=Lockdown}" "${RIGHT:=Free}" "${RUNS:=2000}" "${SEED:=42}" "${RUN_SECONDS:=40}"
  # Tasks start at once: each writes its own file and the first rename wins.
  mine="$batch.$index.$$"
  printf 'SHARDS=%q\nLEFT=%q\nRIGHT=%q\nRUNS=%q\nSEED=%q\nRUN_SECONDS=%q\n' \
    "$SHARDS" "$LEFT" "$RIGHT" "$RUNS" "$SEED" "$RUN_SECONDS" > "$mine"
  mv -n "$mine" "$batch" || true
  rm -f "$mine"
fi
# shellcheck source=/dev/null
source "$batch"
if (( index >= SHARDS )); then
  echo "array task $index has no slice: $RESULTS holds an ensemble of $SHARDS slices (0 to $(( SHARDS - 1 )))" >&2
  exit 2
fi

exec dotnet "$APP" compare --left "$LEFT" --right "$RIGHT" --runs "$RUNS" --seed "$SEED" --seconds "$RUN_SECONDS" \
  --workers "${SLURM_CPUS_PER_TASK:-$(nproc)}" --shard "$index/$SHARDS" --out "$RESULTS/slice-$index"
