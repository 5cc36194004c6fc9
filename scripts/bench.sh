#!/usr/bin/env bash
# Runs every benchmark in Release (window ones under a virtual X server), writes each one's
# figures to bench/results/, then gathers them into bench/results/summary.md and prints it.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
"$root/scripts/setup.sh" >/dev/null || exit 1
results="$root/bench/results"
mkdir -p "$results"
screen=(xvfb-run -a -s '-screen 0 1280x720x24 -noreset')

dotnet build Stepwise.slnx -c Release --verbosity quiet
run() { dotnet run -c Release --no-build --project "$@"; }

echo "== core frame loop"
run bench/Stepwise.Bench -- --alloc
echo "== engine drawing vs bare raylib"
"${screen[@]}" dotnet run -c Release --no-build --project bench/Stepwise.Bench.Render
echo "== the game vs bare raylib, start-up, level loads, dry run"
"${screen[@]}" dotnet run -c Release --no-build --project bench/Stepwise.Bench.Game
echo "== hints and the frame"
run bench/Stepwise.Bench.Game -- --hints
echo "== start-up of the installed game vs dotnet run"
packages="$(mktemp -d)"
bash "$root/scripts/package.sh" --no-setup --no-windows --no-lintian --out "$packages/out" >/dev/null
version="$(dotnet msbuild "$root/src/Stepwise/Stepwise.csproj" -getProperty:Version -nologo)"
tar -xzf "$packages/out/stepwise-$version-linux-x64.tar.gz" -C "$packages"
"${screen[@]}" dotnet run -c Release --no-build --project bench/Stepwise.Bench.Game -- --startup-installed "$packages/stepwise-$version-linux-x64/stepwise"
rm -rf "$packages"
echo "== solver, every level"
run tools/LevelSolver | tee "$results/solver.md.tmp"
{ echo "# Solver: every level of the table"; echo; echo 'Made by `dotnet run -c Release --project tools/LevelSolver`.'; echo; sed -n '/^| Level/,$p' "$results/solver.md.tmp"; } > "$results/solver.md"
rm -f "$results/solver.md.tmp"
echo "== replay memory"
max_step=$(grep -ho '"_maxStep": *[0-9]*' assets/Resources/Prefabs/Levels/*.scene.json | grep -o '[0-9]*$' | sort -n | tail -n 1)
{ echo "# Replay memory"; echo; echo "Made by \`dotnet run -c Release --project bench/Stepwise.Bench.Extras -- --max-step ${max_step:-8}\` (the most slots of a shipped level)."; echo; run bench/Stepwise.Bench.Extras -- --max-step "${max_step:-8}"; } | tee "$results/replay.md"
echo "== frame time with a stalled debug tool"
{ echo "# Debug channel: a reading and a stalled console"; echo; echo 'Made by `dotnet run -c Release --project bench/Stepwise.Bench.Debug -- stall`.'; echo; run bench/Stepwise.Bench.Debug -- stall; } | tee "$results/debug.md"
echo "== summary"
run bench/Stepwise.Bench.Game -- --summary
