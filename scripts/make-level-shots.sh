#!/usr/bin/env bash
# Takes a picture of every level's opening view with the real game in a window (under a virtual
# X server when there is no display) and writes docs/screenshots/levels/level-NN.png.
# Arguments: [--out DIR] (instead of docs/screenshots/levels), then the level numbers to take, in
# play order (default: every level of the table).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
command -v dotnet >/dev/null 2>&1 || { echo "make-level-shots: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
out="$root/docs/screenshots/levels"
if [ "${1:-}" = "--out" ]; then
  [ $# -ge 2 ] || { echo "make-level-shots: --out wants a folder" >&2; exit 2; }
  out="$2"
  shift 2
fi
mkdir -p "$out"
dotnet build "$root/src/Stepwise/Stepwise.csproj" -c Release -v quiet -nologo >/dev/null
app="$root/src/Stepwise/bin/Release/net10.0/Stepwise.dll"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

levels=("$@")
if [ ${#levels[@]} -eq 0 ]; then
  count=$(grep -c '^[0-9]' "$root/tables/SceneConfig.tsv")
  levels=($(seq 1 "$count"))
fi

run=(dotnet "$app")
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "make-level-shots: no display and no xvfb-run (scripts/setup.sh installs it)" >&2; exit 1; }
  run=(xvfb-run -a -s '-screen 0 1280x720x24 -noreset' dotnet "$app")
fi

for n in "${levels[@]}"; do
  shot="$out/level-$(printf '%02d' "$n").png"
  # 10 frames: the board and the UI are in place, and a guide video that plays by itself has not opened yet
  # (it takes its first look at the decoder half a second in).
  # The sound library's chatter about missing devices is shown only when a shot fails.
  # Multisampled, as the look test draws them, whatever the renderer here would choose.
  if ! "${run[@]}" --level "$n" --size 1280x720 --mute --msaa on --data-dir "$data" --screenshot "$shot" --frames 10 2>"$data/err.txt"; then
    cat "$data/err.txt" >&2
    echo "make-level-shots: level $n failed" >&2
    exit 1
  fi
  echo "$shot"
done
