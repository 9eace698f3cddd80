#!/usr/bin/env bash
# Before and after in one run. Builds the committed tree twice in throwaway worktrees: once with every
# commit whose message starts with "Performance:" reverted (the baseline) and once as it is (current);
# then runs each benchmark mode on both, baseline first, and prints the figures side by side.
#
#   bench/Scene.Bench/run.sh [frames] [gc] [window]        (default: all three)
#
# Extra options per mode: FRAMES_ARGS, GC_ARGS, WINDOW_ARGS (e.g. FRAMES_ARGS="--agents 50,500").
# The window mode needs a display or xvfb-run. Set KEEP=DIR to keep the JSON results there.
set -euo pipefail
repo=$(git -C "$(dirname "$0")" rev-parse --show-toplevel)
modes=("$@")
[ ${#modes[@]} -eq 0 ] && modes=(frames gc window)
work=$(mktemp -d /tmp/scene-bench.XXXXXX)
cleanup() {
  for tree in baseline current; do git -C "$repo" worktree remove --force "$work/$tree" >/dev/null 2>&1 || true; done
  rm -rf "$work"
}
trap cleanup EXIT

head=$(git -C "$repo" rev-parse HEAD)
for tree in baseline current; do git -C "$repo" worktree add -q --detach "$work/$tree" "$head"; done
# Newest first, so that each revert meets the tree it changed.
reverted=0
for commit in $(git -C "$repo" log --format=%H --grep='^Performance:' "$head"); do
  git -C "$work/baseline" revert --no-commit "$commit"
  reverted=$((reverted + 1))
done
echo "commit $head; baseline without its $reverted \"Performance:\" commits" >&2

for tree in baseline current; do
  echo "building $tree..." >&2
  dotnet build "$work/$tree/bench/Scene.Bench/Scene.Bench.csproj" -c Release --artifacts-path "$work/art-$tree" -v quiet -nologo >&2
done

run() { # tree mode args...
  local tree=$1 mode=$2; shift 2
  echo "running $mode on $tree..." >&2
  dotnet "$work/art-$tree/bin/Scene.Bench/release/Scene.Bench.dll" "$mode" --label "$tree" --out "$work/$mode.json" "$@" >&2
}

results=()
for mode in "${modes[@]}"; do
  case "$mode" in
    frames) for tree in baseline current; do run "$tree" frames ${FRAMES_ARGS:-}; done ;;
    gc) for tree in baseline current; do run "$tree" gc ${GC_ARGS:-}; done ;;
    window)
      if [ -n "${DISPLAY:-}" ]; then wrap=(); elif command -v xvfb-run >/dev/null; then wrap=(xvfb-run -a -s "-screen 0 1280x720x24"); else echo "window: no display and no xvfb-run; skipped" >&2; continue; fi
      for tree in baseline current; do
        echo "running window on $tree..." >&2
        "${wrap[@]}" dotnet "$work/art-$tree/bin/Scene.Bench/release/Scene.Bench.dll" window --uncapped --label "$tree" --out "$work/window.json" ${WINDOW_ARGS:-} >&2
      done ;;
    *) echo "unknown mode $mode" >&2; exit 2 ;;
  esac
  results+=("$work/$mode.json")
done

dotnet "$work/art-current/bin/Scene.Bench/release/Scene.Bench.dll" table "${results[@]}"
if [ -n "${KEEP:-}" ]; then mkdir -p "$KEEP" && cp "${results[@]}" "$KEEP/"; fi
