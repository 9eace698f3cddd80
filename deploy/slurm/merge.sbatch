#!/usr/bin/env bash
# Combines the slices of ensemble.sbatch in $RESULTS into $RESULTS/merged (see submit.sh).
#SBATCH --job-name=vantor-merge
#SBATCH --cpus-per-task=1
#SBATCH --time=00:30:00
#SBATCH --output=vantor-merge-%j.out
set -euo pipefail

: "${APP:=$HOME/vantor/publish/Vantor.App.dll}"
: "${RESULTS:?set RESULTS to the folder holding the slices}"
exec dotnet "$APP" merge "$RESULTS"/slice-* --out "$RESULTS/merged"
