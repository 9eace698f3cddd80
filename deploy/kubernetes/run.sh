#!/usr/bin/env bash
# Runs ensemble-job.yaml and, once every index has succeeded, merge-job.yaml; stops at the first
# failed index instead of waiting out a timeout. The scenarios are two scenario files of yours (or
# copies of the prepared ones), put into the ConfigMap vantor-scenarios as left.json and right.json:
#   LEFT=my-lockdown.json RIGHT=my-free.json deploy/kubernetes/run.sh
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
: "${LEFT:?set LEFT to the left scenario file}" "${RIGHT:?set RIGHT to the right scenario file}"
: "${TIMEOUT:=24h}"
kubectl create configmap vantor-scenarios --from-file=left.json="$LEFT" --from-file=right.json="$RIGHT" \
  --dry-run=client -o yaml | kubectl apply -f -
kubectl apply -f "$here/results-volume.yaml" -f "$here/ensemble-job.yaml"
# Whichever condition comes first ends the wait: Complete (every index succeeded) or Failed.
kubectl wait --for=condition=complete --timeout="$TIMEOUT" job/vantor-ensemble &
complete=$!
kubectl wait --for=condition=failed --timeout="$TIMEOUT" job/vantor-ensemble &
failed=$!
wait -n "$complete" "$failed" || true
kill "$complete" "$failed" 2>/dev/null || true
if [[ "$(kubectl get job vantor-ensemble -o jsonpath='{.status.conditions[?(@.type=="Complete")].status}')" != "True" ]]; then
  echo "job/vantor-ensemble did not complete; failed indexes: $(kubectl get job vantor-ensemble -o jsonpath='{.status.failedIndexes}')" >&2
  echo "fix the cause, then delete the job and run this again: finished runs in the slices' folders are kept" >&2
  exit 1
fi
kubectl apply -f "$here/merge-job.yaml"
kubectl wait --for=condition=complete --timeout=1h job/vantor-ensemble-merge
